using System.Collections.ObjectModel;
using System.Xml.Linq;

namespace Corvane.Ui;

/// <summary>
/// An object with children. Child order is drawing order: the last child is on top and is hit first.
/// Children are positioned relative to the component and are not clipped by it.
/// </summary>
public class UiComponent : UiObject
{
    private readonly List<UiObject> children = [];
    private ReadOnlyCollection<UiObject>? childrenView;

    // A read-only view: children go in and out through AddChild and RemoveChild, which keep their parent.
    public IReadOnlyList<UiObject> Children => childrenView ??= children.AsReadOnly();

    public int NumChildren => children.Count;

    /// <summary>Adds the child on top; a child of another component moves here, one of this component moves to the top.</summary>
    public UiObject AddChild(UiObject child) => AddChildAt(child, children.Count);

    /// <summary>Inserts the child at the index, clamped to the children's range.</summary>
    public UiObject AddChildAt(UiObject child, int index)
    {
        ArgumentNullException.ThrowIfNull(child);
        ObjectDisposedException.ThrowIf(child.IsDisposed, child);
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (child is UiRoot) throw new ArgumentException("The UI root cannot be a child.", nameof(child));
        for (UiObject? o = this; o is not null; o = o.Parent)
            if (o == child) throw new ArgumentException("A component cannot hold itself or its ancestors.", nameof(child));
        if (child.Parent == this)
        {
            SetChildIndex(child, index);
            return child;
        }
        child.Parent?.RemoveChild(child);
        children.Insert(Math.Clamp(index, 0, children.Count), child);
        child.Parent = this;
        OnChildrenChanged();
        return child;
    }

    /// <summary>Takes the child out; with <paramref name="dispose"/> also disposes it. A stranger is ignored.</summary>
    public void RemoveChild(UiObject child, bool dispose = false)
    {
        if (child.Parent != this) return;
        children.Remove(child);
        child.Parent = null;
        OnChildrenChanged();
        if (dispose) child.Dispose();
    }

    public void RemoveChildren(bool dispose = false)
    {
        foreach (var child in children.ToArray()) RemoveChild(child, dispose);
    }

    /// <summary>The first direct child of that name, or null.</summary>
    public UiObject? GetChild(string name)
    {
        // A loop, not a predicate: bars look their child up on every value change.
        foreach (var child in children)
            if (child.Name == name) return child;
        return null;
    }

    /// <summary>The first direct child of that name when it is a <typeparamref name="T"/>, else null.</summary>
    public T? GetChild<T>(string name) where T : UiObject => GetChild(name) as T;

    public UiObject GetChildAt(int index) => children[index];

    /// <summary>The child's position in the order, or -1 for a stranger.</summary>
    public int GetChildIndex(UiObject child) => children.IndexOf(child);

    /// <summary>Moves the child to the index, clamped to the children's range (a large index brings it to the top).</summary>
    public void SetChildIndex(UiObject child, int index)
    {
        int from = children.IndexOf(child);
        if (from < 0) throw new ArgumentException("Not a child of this component.", nameof(child));
        int to = Math.Clamp(index, 0, children.Count - 1);
        if (from == to) return;
        children.RemoveAt(from);
        children.Insert(to, child);
        OnChildrenChanged();
    }

    /// <summary>
    /// Builds the component from its package element: its attributes, then one child per child element.
    /// The toolkit calls this once, right after making the object; a subclass built through an extension
    /// may read more of the element, or fill itself differently.
    /// </summary>
    public virtual void ConstructFromXML(XElement xml)
    {
        ArgumentNullException.ThrowIfNull(xml);
        ReadAttributes(xml);
        foreach (var element in xml.Elements()) AddChild(UiBuilder.Build(element));
    }

    /// <summary>Disposes the children, then the component.</summary>
    public override void Dispose()
    {
        if (IsDisposed) return;
        foreach (var child in children.ToArray()) child.Dispose();
        base.Dispose();
    }

    /// <summary>Called after a child was added, removed or moved.</summary>
    protected virtual void OnChildrenChanged()
    {
    }

    internal override UiObject? FindHit(float x, float y)
    {
        if (!Visible) return null;
        float localX = x - X, localY = y - Y;
        for (int i = children.Count - 1; i >= 0; i--)
            if (children[i].FindHit(localX, localY) is { } hit) return hit;
        return Contains(localX, localY) ? this : null;
    }
}

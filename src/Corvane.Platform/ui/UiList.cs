using System.Xml.Linq;

namespace Corvane.Ui;

public enum UiListLayout
{
    /// <summary>Items one below the other.</summary>
    Column,

    /// <summary>Items side by side.</summary>
    Row,
}

/// <summary>
/// A list whose children are its items, laid out in a column or a row. Items come from a pool: returned items
/// wait there to be taken again, and new ones are built from the item template, a component of a package.
/// A click inside an item fires <see cref="OnClickItem"/> with the item as the event's data.
/// </summary>
public class UiList : UiComponent
{
    private readonly Stack<UiObject> pool = new();
    private string templatePackage = "";

    public UiList() => OnClickItem = new UiEventListener(this, "onClickItem");

    public UiEventListener OnClickItem { get; }

    /// <summary>"component" of the list's own package, or "package/component".</summary>
    public string ItemTemplate { get; set; } = "";

    public UiListLayout Layout { get; set; }

    /// <summary>Space between items.</summary>
    public float Gap { get; set; }

    public int PoolCount => pool.Count;

    /// <summary>An item from the pool, or a new one from the template; it is not added to the list.</summary>
    public UiObject GetFromPool()
    {
        while (pool.TryPop(out var item))
            if (!item.IsDisposed) return item;
        if (ItemTemplate.Length == 0) throw new InvalidOperationException($"The list \"{Name}\" has no item template.");
        return UiBuilder.Instantiate(UiBuilder.Resolve(ItemTemplate, templatePackage));
    }

    /// <summary>Takes an item from the pool and adds it as the last item.</summary>
    public UiObject AddItemFromPool() => AddChild(GetFromPool());

    /// <summary>Puts an item that is not in the list into the pool.</summary>
    public void ReturnToPool(UiObject item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (item.IsDisposed || pool.Contains(item)) return;
        item.RemoveFromParent();
        pool.Push(item);
    }

    /// <summary>Takes the item out of the list into the pool.</summary>
    public void RemoveChildToPool(UiObject item)
    {
        if (item.Parent != this) throw new ArgumentException("Not an item of this list.", nameof(item));
        ReturnToPool(item);
    }

    public void RemoveChildrenToPool()
    {
        foreach (var item in Children.ToArray()) ReturnToPool(item);
    }

    /// <summary>Places the items one after the other with the gap between them.</summary>
    public void ArrangeItems()
    {
        float at = 0;
        foreach (var item in Children)
        {
            if (Layout == UiListLayout.Column) item.SetPosition(0, at);
            else item.SetPosition(at, 0);
            at += (Layout == UiListLayout.Column ? item.Height : item.Width) + Gap;
        }
    }

    public override void Dispose()
    {
        if (IsDisposed) return;
        OnClickItem.Clear();
        while (pool.TryPop(out var item)) item.Dispose();
        base.Dispose();
    }

    protected internal override void ReadAttributes(XElement xml)
    {
        base.ReadAttributes(xml);
        if (UiXml.Text(xml, "item") is { } item)
        {
            ItemTemplate = item;
            templatePackage = UiXml.PackageOf(xml)?.Name ?? "";
        }
        if (UiXml.Enum<UiListLayout>(xml, "layout") is { } layout) Layout = layout;
        if (UiXml.Float(xml, "gap") is { } gap) Gap = gap;
    }

    protected override void OnChildrenChanged() => ArrangeItems();
}

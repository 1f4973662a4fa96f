using System.Numerics;
using System.Xml.Linq;

namespace Corvane.Ui;

/// <summary>
/// Base of every UI object. Positions are in pixels, relative to the parent's top-left corner, y downwards;
/// the UI root spans the screen. Main thread only, like the rest of the toolkit.
/// </summary>
public class UiObject : IDisposable
{
    private float width;
    private float height;
    private float alpha = 1;

    public UiObject() => OnClick = new UiEventListener(this, "onClick");

    public string Name { get; set; } = "";

    public float X { get; set; }

    public float Y { get; set; }

    public float Width
    {
        get => width;
        set => width = Math.Max(0, value);
    }

    public float Height
    {
        get => height;
        set => height = Math.Max(0, value);
    }

    /// <summary>An invisible object is neither drawn nor hit, nor are its children.</summary>
    public bool Visible { get; set; } = true;

    /// <summary>A click on a disabled object, or inside one, is swallowed.</summary>
    public bool Enabled { get; set; } = true;

    public float Alpha
    {
        get => alpha;
        set => alpha = Math.Clamp(value, 0, 1);
    }

    /// <summary>A general slot for whoever creates or uses the object; the toolkit never reads it.</summary>
    public object? Data { get; set; }

    public UiComponent? Parent { get; internal set; }

    public UiEventListener OnClick { get; }

    public bool IsDisposed { get; private set; }

    /// <summary>Set by <see cref="MakeFullScreen"/>: the object follows screen size changes.</summary>
    public bool FillsScreen { get; private set; }

    public float GlobalX => X + (Parent?.GlobalX ?? 0);

    public float GlobalY => Y + (Parent?.GlobalY ?? 0);

    /// <summary>True when the object hangs under the UI root.</summary>
    public bool OnStage
    {
        get
        {
            for (var o = this; o is not null; o = o.Parent)
                if (o is UiRoot) return true;
            return false;
        }
    }

    public void SetPosition(float x, float y) => (X, Y) = (x, y);

    public void SetSize(float width, float height) => (Width, Height) = (width, height);

    /// <summary>Places the object in the middle of the screen, wherever its parent is.</summary>
    public void Center()
    {
        var root = UiRoot.Instance;
        X = (root.Width - Width) / 2 - (Parent?.GlobalX ?? 0);
        Y = (root.Height - Height) / 2 - (Parent?.GlobalY ?? 0);
    }

    /// <summary>Gives the object the screen's size, now and after every screen size change.</summary>
    public void MakeFullScreen()
    {
        var root = UiRoot.Instance;
        SetSize(root.Width, root.Height);
        FillsScreen = true;
    }

    public void RemoveFromParent() => Parent?.RemoveChild(this);

    /// <summary>Moves the object to the position over the duration (see <see cref="UiTween"/>).</summary>
    public UiTween TweenMove(float x, float y, float duration) =>
        UiTween.To(new Vector2(X, Y), new Vector2(x, y), duration).SetTarget(this).OnUpdate(t => SetPosition(t.Value2.X, t.Value2.Y));

    public UiTween TweenFade(float alpha, float duration) =>
        UiTween.To(Alpha, alpha, duration).SetTarget(this).OnUpdate(t => Alpha = t.Value);

    /// <summary>Removes the object from its parent, stops its tweens and drops its listeners; later calls do nothing.</summary>
    public virtual void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        RemoveFromParent();
        UiContext.Find()?.Tweens.KillTweensOf(this);
        OnClick.Clear();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Takes the attributes present on a package element; absent ones keep their values, so a component
    /// reference can override what its definition set.
    /// </summary>
    protected internal virtual void ReadAttributes(XElement xml)
    {
        if (UiXml.Text(xml, "name") is { } name) Name = name;
        if (UiXml.Float(xml, "x") is { } x) X = x;
        if (UiXml.Float(xml, "y") is { } y) Y = y;
        if (UiXml.Float(xml, "width") is { } w) Width = w;
        if (UiXml.Float(xml, "height") is { } h) Height = h;
        if (UiXml.Bool(xml, "visible") is { } visible) Visible = visible;
        if (UiXml.Bool(xml, "enabled") is { } enabled) Enabled = enabled;
        if (UiXml.Float(xml, "alpha") is { } a) Alpha = a;
    }

    /// <summary>The deepest visible object under a point given in the parent's coordinates.</summary>
    internal virtual UiObject? FindHit(float x, float y) => Visible && Contains(x - X, y - Y) ? this : null;

    private protected bool Contains(float localX, float localY) =>
        localX >= 0 && localY >= 0 && localX < Width && localY < Height;
}

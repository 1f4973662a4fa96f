namespace Corvane.Ui;

/// <summary>
/// The top of the UI tree, one per engine, spanning the screen. The app sets the screen size, draws the tree
/// (children in order, skipping invisible ones) and feeds clicks and typed text in; the rest of the toolkit
/// hangs windows here.
/// </summary>
public sealed class UiRoot : UiComponent
{
    public const float DefaultWidth = 1280;
    public const float DefaultHeight = 720;

    internal UiRoot()
    {
        Name = "root";
        SetSize(DefaultWidth, DefaultHeight);
    }

    public static UiRoot Instance => UiContext.Current.Root;

    /// <summary>The global UI sound switch: off, buttons ask for no sounds.</summary>
    public bool SoundEnabled { get; set; } = true;

    /// <summary>A clicked button's sound (its resource name), raised only while the UI sound is on.</summary>
    public event Action<string>? SoundRequested;

    /// <summary>The text field typed text goes to, or null.</summary>
    public UiTextInput? Focus { get; private set; }

    /// <summary>Sets the screen size; full-screen objects follow it.</summary>
    public void SetScreenSize(float width, float height)
    {
        SetSize(width, height);
        Resize(this);

        void Resize(UiComponent component)
        {
            foreach (var child in component.Children)
            {
                if (child.FillsScreen) child.SetSize(Width, Height);
                if (child is UiComponent c) Resize(c);
            }
        }
    }

    /// <summary>The deepest visible object at the screen point, or null when the point hits only the root.</summary>
    public UiObject? HitTest(float x, float y)
    {
        var hit = FindHit(x, y);
        return hit == this ? null : hit;
    }

    /// <summary>
    /// A click at the screen point: the hit object's click listeners fire, then those of its parents up to the
    /// root, until a callback stops the propagation; a list fires its item click, with the item, between the
    /// item and itself. A click on or inside a disabled object is swallowed. Returns the object that received
    /// the click, or null.
    /// </summary>
    public UiObject? Click(float x, float y)
    {
        var target = HitTest(x, y);
        for (var o = target; o is not null; o = o.Parent)
            if (!o.Enabled) return null;
        if (target is null) return null;

        Focus = target is UiTextInput { Editable: true } input ? input : null;
        if (SoundEnabled && FirstButton(target) is { Sound.Length: > 0 } button) SoundRequested?.Invoke(button.Sound);

        var e = new UiEvent(target, x, y);
        UiObject? below = null;
        for (var o = target; o is not null && o != this && !e.IsPropagationStopped; below = o, o = o.Parent)
        {
            if (o is UiList list && below is not null) list.OnClickItem.Dispatch(e, below);
            if (!e.IsPropagationStopped) o.OnClick.Dispatch(e, null);
        }
        return target;
    }

    /// <summary>Typed text for the focused field.</summary>
    public void TypeText(string text)
    {
        if (Focus is not { } input || !IsLive(input)) return;
        string typed = new(text.Where(c => !char.IsControl(c)).ToArray());
        if (typed.Length > 0) input.EnterText(input.Text + typed);
    }

    /// <summary>Backspace in the focused field: deletes the last character.</summary>
    public void DeleteBackward()
    {
        if (Focus is not { } input || !IsLive(input) || input.Text.Length == 0) return;
        string text = input.Text;
        int cut = text.Length >= 2 && char.IsLowSurrogate(text[^1]) && char.IsHighSurrogate(text[^2]) ? 2 : 1;
        input.EnterText(text[..^cut]);
    }

    /// <summary>The root stays: disposing it only disposes its children.</summary>
    public override void Dispose()
    {
        RemoveChildren(dispose: true);
        Focus = null;
    }

    private bool IsLive(UiTextInput input)
    {
        if (input.IsDisposed || !input.OnStage) Focus = null;
        return Focus is not null;
    }

    private static UiButton? FirstButton(UiObject target)
    {
        for (UiObject? o = target; o is not null; o = o.Parent)
            if (o is UiButton b) return b;
        return null;
    }
}

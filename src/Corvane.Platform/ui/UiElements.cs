using System.Xml.Linq;

namespace Corvane.Ui;

public enum UiAlign
{
    Left,
    Center,
    Right,
}

/// <summary>A line or block of text.</summary>
public class UiText : UiObject
{
    private string text = "";

    public virtual string Text
    {
        get => text;
        set => text = value ?? "";
    }

    public UiColor Color { get; set; } = UiColor.White;

    public float FontSize { get; set; } = 16;

    public UiAlign Align { get; set; }

    protected internal override void ReadAttributes(XElement xml)
    {
        base.ReadAttributes(xml);
        if (UiXml.Text(xml, "text") is { } t) Text = t;
        if (UiXml.Color(xml, "color") is { } c) Color = c;
        if (UiXml.Float(xml, "size") is { } size) FontSize = size;
        if (UiXml.Enum<UiAlign>(xml, "align") is { } align) Align = align;
    }
}

/// <summary>
/// An editable text field. A click gives it the keyboard focus of the UI root, which the app feeds typed text
/// into; <see cref="OnChanged"/> fires for the user's edits only, not for text set in code.
/// </summary>
public class UiTextInput : UiText
{
    public UiTextInput() => OnChanged = new UiEventListener(this, "onChanged");

    public UiEventListener OnChanged { get; }

    /// <summary>The most UTF-16 units the text holds; 0 for no limit.</summary>
    public int MaxLength { get; set; }

    /// <summary>Drawn as dots.</summary>
    public bool Password { get; set; }

    public bool Editable { get; set; } = true;

    public override string Text
    {
        get => base.Text;
        set => base.Text = Limit(value ?? "");
    }

    /// <summary>Replaces the text as the user does: a no-op when not editable, else limited and announced.</summary>
    public void EnterText(string value)
    {
        if (!Editable) return;
        string before = Text;
        Text = value;
        if (Text != before) OnChanged.Call();
    }

    public override void Dispose()
    {
        OnChanged.Clear();
        base.Dispose();
    }

    protected internal override void ReadAttributes(XElement xml)
    {
        base.ReadAttributes(xml);
        if (UiXml.Int(xml, "maxLength") is { } max) MaxLength = Math.Max(0, max);
        if (UiXml.Bool(xml, "password") is { } password) Password = password;
        if (UiXml.Bool(xml, "editable") is { } editable) Editable = editable;
        Text = Text;
    }

    private string Limit(string value)
    {
        if (MaxLength <= 0 || value.Length <= MaxLength) return value;
        int cut = MaxLength;
        if (char.IsHighSurrogate(value[cut - 1])) cut--;
        return value[..cut];
    }
}

/// <summary>A picture: a resource name the renderer resolves (a texture or sprite under Resources/), tinted.</summary>
public class UiImage : UiObject
{
    public string Source { get; set; } = "";

    public UiColor Color { get; set; } = UiColor.White;

    protected internal override void ReadAttributes(XElement xml)
    {
        base.ReadAttributes(xml);
        if (UiXml.Text(xml, "src") is { } src) Source = src;
        if (UiXml.Color(xml, "color") is { } c) Color = c;
    }
}

/// <summary>A filled rectangle with an optional outline.</summary>
public class UiRect : UiObject
{
    public UiColor FillColor { get; set; } = UiColor.White;

    public UiColor LineColor { get; set; } = UiColor.Clear;

    public float LineWidth { get; set; }

    protected internal override void ReadAttributes(XElement xml)
    {
        base.ReadAttributes(xml);
        if (UiXml.Color(xml, "fill") is { } fill) FillColor = fill;
        if (UiXml.Color(xml, "line") is { } line) LineColor = line;
        if (UiXml.Float(xml, "lineWidth") is { } lw) LineWidth = Math.Max(0, lw);
    }
}

/// <summary>
/// A component with a title and an icon. The title is shown by the child text named "title" and the icon by
/// the child image named "icon", when the component has them.
/// </summary>
public class UiLabel : UiComponent
{
    private string title = "";
    private string icon = "";

    /// <summary>The title text.</summary>
    public string Text
    {
        get => GetChild<UiText>("title")?.Text ?? title;
        set
        {
            title = value ?? "";
            if (GetChild<UiText>("title") is { } t) t.Text = title;
        }
    }

    /// <summary>Resource name of the icon picture.</summary>
    public string Icon
    {
        get => icon;
        set
        {
            icon = value ?? "";
            if (GetChild<UiImage>("icon") is { } i) i.Source = icon;
        }
    }

    public override void ConstructFromXML(XElement xml)
    {
        base.ConstructFromXML(xml);
        // The children exist only now: hand them what the attributes set.
        if (UiXml.Text(xml, "title") is not null) Text = title;
        if (UiXml.Text(xml, "icon") is not null) Icon = icon;
    }

    protected internal override void ReadAttributes(XElement xml)
    {
        base.ReadAttributes(xml);
        if (UiXml.Text(xml, "title") is { } t) Text = t;
        if (UiXml.Text(xml, "icon") is { } i) Icon = i;
    }
}

/// <summary>A clickable label; a click on it asks for its sound while the UI sound is on.</summary>
public class UiButton : UiLabel
{
    /// <summary>Resource name of the click sound; empty for none.</summary>
    public string Sound { get; set; } = "";

    protected internal override void ReadAttributes(XElement xml)
    {
        base.ReadAttributes(xml);
        if (UiXml.Text(xml, "sound") is { } s) Sound = s;
    }
}

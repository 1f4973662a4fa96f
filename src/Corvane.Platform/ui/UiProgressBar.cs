using System.Xml.Linq;

namespace Corvane.Ui;

/// <summary>
/// A bar showing <see cref="Value"/> of <see cref="Max"/>. The value stays within 0 and the maximum. The child
/// named "bar", when there is one, is the filled part: its width follows the fraction of the width it was built with.
/// </summary>
public class UiProgressBar : UiComponent
{
    private double value;
    private double max = 100;
    private float barFullWidth = -1;

    public double Value
    {
        get => value;
        set
        {
            this.value = Math.Clamp(double.IsNaN(value) ? 0 : value, 0, max);
            UpdateBar();
        }
    }

    /// <summary>The full value; a smaller maximum lowers a larger value to it.</summary>
    public double Max
    {
        get => max;
        set
        {
            max = double.IsNaN(value) ? 0 : Math.Max(0, value);
            Value = this.value;
        }
    }

    /// <summary>Value over maximum, from 0 to 1 (0 when the maximum is 0).</summary>
    public double Fraction => max > 0 ? value / max : 0;

    /// <summary>Moves the value to <paramref name="to"/> over the duration.</summary>
    public UiTween TweenValue(double to, float duration) =>
        UiTween.To((float)value, (float)to, duration).SetTarget(this).OnUpdate(t => Value = t.Value);

    public override void ConstructFromXML(XElement xml)
    {
        base.ConstructFromXML(xml);
        UpdateBar();
    }

    protected internal override void ReadAttributes(XElement xml)
    {
        base.ReadAttributes(xml);
        if (UiXml.Double(xml, "max") is { } m) Max = m;
        if (UiXml.Double(xml, "value") is { } v) Value = v;
    }

    protected override void OnChildrenChanged() => UpdateBar();

    private void UpdateBar()
    {
        if (GetChild("bar") is not { } bar)
        {
            barFullWidth = -1;
            return;
        }
        if (barFullWidth < 0) barFullWidth = bar.Width;
        bar.Width = (float)(barFullWidth * Fraction);
    }
}

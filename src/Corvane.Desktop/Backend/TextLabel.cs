using System.Runtime.CompilerServices;
using Corvane.Engine;

namespace Corvane.Desktop.Backend;

/// <summary>
/// Text drawn over the sprites at its object's position, as the main camera sees it; each line centred on
/// that point. Size is in screen pixels.
/// </summary>
public sealed class TextLabel : Component
{
    private static readonly ConditionalWeakTable<EngineLoop, List<TextLabel>> Live = new();
    private static readonly Comparison<TextLabel> DrawingOrder =
        (a, b) => a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.InstanceId.CompareTo(b.InstanceId);

    private EngineLoop? loop;

    public string Text { get; set; } = "";

    public float FontSize { get; set; } = 24;

    public Color Color { get; set; } = Color.White;

    public int SortingOrder { get; set; }

    /// <summary>The enabled labels of the current engine with text to show, in drawing order.</summary>
    public static List<TextLabel> Visible()
    {
        var list = new List<TextLabel>();
        Visible(list);
        return list;
    }

    /// <summary>As <see cref="Visible()"/>, into a list the caller keeps, so a frame allocates nothing.</summary>
    public static void Visible(List<TextLabel> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        if (EngineLoop.Current is not { } current || !Live.TryGetValue(current, out var all)) return;
        foreach (var label in all)
            if (label.Text.Length > 0 && label.Color.A > 0) into.Add(label);
        if (into.Count > 1) into.Sort(DrawingOrder);
    }

    protected override void OnEnable()
    {
        loop = EngineLoop.Current;
        if (loop is not null) Live.GetOrCreateValue(loop).Add(this);
    }

    protected override void OnDisable()
    {
        if (loop is not null && Live.TryGetValue(loop, out var all)) all.Remove(this);
    }
}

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
    private EngineLoop? loop;

    public string Text { get; set; } = "";

    public float FontSize { get; set; } = 24;

    public Color Color { get; set; } = Color.White;

    public int SortingOrder { get; set; }

    /// <summary>The enabled labels of the current engine in drawing order.</summary>
    public static List<TextLabel> Visible()
    {
        var list = Live.TryGetValue(EngineLoop.Current!, out var all) ? all.Where(l => l.Text.Length > 0 && l.Color.A > 0).ToList() : [];
        list.Sort((a, b) => a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.InstanceId.CompareTo(b.InstanceId));
        return list;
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

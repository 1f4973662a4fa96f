using System.Runtime.CompilerServices;
using Corvane.Engine;

namespace Corvane.Ui;

/// <summary>The toolkit's state of one engine: a restarted engine starts with an empty UI.</summary>
internal sealed class UiContext
{
    private static readonly ConditionalWeakTable<EngineLoop, UiContext> Contexts = new();

    private UiContext(EngineLoop loop) => Tweens = new TweenRunner(loop);

    public static UiContext Current => Contexts.GetValue(EngineLoop.Require(), static loop => new UiContext(loop));

    public UiRoot Root { get; } = new();

    public Dictionary<string, UiPackageFile> Packages { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, Func<UiComponent>> Extensions { get; } = new(StringComparer.Ordinal);

    public TweenRunner Tweens { get; }

    /// <summary>The current engine's state when there is one (disposal may run after the engine stopped).</summary>
    public static UiContext? Find() =>
        EngineLoop.Current is { } loop && Contexts.TryGetValue(loop, out var context) ? context : null;
}

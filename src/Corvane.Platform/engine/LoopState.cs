using System.Runtime.CompilerServices;

namespace Corvane.Engine;

/// <summary>
/// State that belongs to one engine instance (registries, caches), made on first use. A restarted engine
/// starts with fresh state and the old one goes with its loop.
/// </summary>
internal static class LoopState<T> where T : class
{
    private static readonly ConditionalWeakTable<EngineLoop, T> Table = new();

    public static T For(EngineLoop loop, Func<EngineLoop, T> create) =>
        Table.TryGetValue(loop, out var state) ? state : Make(loop, create);

    // Apart, so that the closure is made only on first use, not on every look-up.
    private static T Make(EngineLoop loop, Func<EngineLoop, T> create) => Table.GetValue(loop, l => create(l));
}

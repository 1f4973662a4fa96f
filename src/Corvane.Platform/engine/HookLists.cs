using System.Collections.Concurrent;
using System.Reflection;

namespace Corvane.Engine;

/// <summary>The broadcast hooks a component type overrides, found once per type.</summary>
[Flags]
internal enum HookSet
{
    None = 0,
    Frame = 1,
    FixedFrame = 2,
    Pause = 4,
    Quit = 8,

    /// <summary>The hooks that only active, enabled components receive.</summary>
    WhileActive = Frame | FixedFrame | Pause,
}

internal static class HookSets
{
    private static readonly ConcurrentDictionary<Type, HookSet> ByType = new();

    public static HookSet Of(Type type) => ByType.GetOrAdd(type, static t => Find(t));

    private static HookSet Find(Type type)
    {
        var set = HookSet.None;
        if (Overrides(type, "OnFrame", Type.EmptyTypes)) set |= HookSet.Frame;
        if (Overrides(type, "OnFixedFrame", Type.EmptyTypes)) set |= HookSet.FixedFrame;
        if (Overrides(type, "OnPause", [typeof(bool)])) set |= HookSet.Pause;
        if (Overrides(type, "OnQuit", Type.EmptyTypes)) set |= HookSet.Quit;
        return set;
    }

    /// <summary>True when a class between <paramref name="type"/> and Component overrides the hook (a method hiding it with new does not count).</summary>
    private static bool Overrides(Type type, string name, Type[] parameters)
    {
        const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            var method = t.GetMethod(name, Declared, null, parameters, null);
            if (method is not null && method.IsVirtual && method.GetBaseDefinition().DeclaringType == typeof(Component)) return true;
        }
        return false;
    }
}

/// <summary>
/// The components that receive one broadcast hook, in the order they were added to the scene (their sequence).
/// A broadcast walks it with <see cref="Next"/>, which stays right while hooks add and remove entries.
/// </summary>
internal sealed class HookList
{
    private Component[] items = new Component[16];

    public int Count { get; private set; }

    /// <summary>Moves on every insert and remove.</summary>
    public int Version { get; private set; }

    public Component this[int index] => items[index];

    public void Insert(Component c)
    {
        int at = Find(c.Sequence);
        if (at >= 0) return;
        at = ~at;
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        Array.Copy(items, at, items, at + 1, Count - at);
        items[at] = c;
        Count++;
        Version++;
    }

    public void Remove(Component c)
    {
        int at = Find(c.Sequence);
        if (at < 0) return;
        Count--;
        Array.Copy(items, at + 1, items, at, Count - at);
        items[Count] = null!;
        Version++;
    }

    /// <summary>The index of the first entry added after the one of <paramref name="sequence"/>.</summary>
    public int After(long sequence)
    {
        int at = Find(sequence);
        return at >= 0 ? at + 1 : ~at;
    }

    private int Find(long sequence)
    {
        int lo = 0, hi = Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            long s = items[mid].Sequence;
            if (s == sequence) return mid;
            if (s < sequence) lo = mid + 1;
            else hi = mid - 1;
        }
        return ~lo;
    }
}

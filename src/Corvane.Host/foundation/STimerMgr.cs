namespace Corvane.Common;

/// <summary>
/// The named timer managers: one registry on frame time and one on fixed-step time, so a name may stand for one
/// manager in each. Managers are made on first request and never removed. Objects of the class hold nothing.
/// </summary>
public sealed class STimerMgr
{
    private static readonly Dictionary<string, ITimerMgr> mgrs = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, ITimerMgr> fixedmgrs = new(StringComparer.Ordinal);

    public static ITimerMgr TimerMgr(string name) => Get(mgrs, name, static () => new STimerMgr1());

    public static ITimerMgr FixedTimerMgr(string name) => Get(fixedmgrs, name, static () => new STimerMgr2());

    /// <summary>Tests only: forgets every manager.</summary>
    internal static void ResetForTests()
    {
        mgrs.Clear();
        fixedmgrs.Clear();
    }

    private static ITimerMgr Get(Dictionary<string, ITimerMgr> registry, string name, Func<ITimerMgr> make)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!registry.TryGetValue(name, out ITimerMgr? mgr))
        {
            mgr = make();
            registry.Add(name, mgr);
        }
        return mgr;
    }
}

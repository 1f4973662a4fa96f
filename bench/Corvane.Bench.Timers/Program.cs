using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Corvane.Common;
using Corvane.Engine;
using Corvane.Game;

// Recycles every live object of a pool whose objects tick on one timer manager, for 1,000 and 10,000 live
// objects, and prints the median time of each and their ratio. Each recycle unsubscribes one action from the
// manager's every-pump group, so the ratio shows what one unsubscription costs as the group grows: about 10 when
// it costs the same whatever the size, about 100 when it grows with it. Allocating them again and one pump of the
// full group (the mean of 20) are measured alongside.
int rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 9;
int[] sizes = [1_000, 10_000];
const int Pumps = 20;

string data = Path.Combine(Path.GetTempPath(), "corvane-bench-timers-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(data);
try
{
    EngineLoop.Start(new EngineOptions { PersistentDataPath = data, PackagedAssetsPath = data, DataPath = data, RandomSeed = 1 });
    var pools = sizes.ToDictionary(size => size, _ => { var mgr = new STimerMgr1(); return (Pool: new SDoPool<Mote>(new Field(), mgr), Mgr: mgr); });
    // Two seconds of warm-up at both sizes, so the measured rounds run the fully optimised code.
    var warmUp = Stopwatch.StartNew();
    while (warmUp.Elapsed.TotalSeconds < 2)
        foreach (int size in sizes)
            Measure(pools[size].Pool, pools[size].Mgr, size);
    var results = new Dictionary<int, (double Alloc, double Pump, double Recycle)>();
    foreach (int size in sizes)
    {
        var (pool, mgr) = pools[size];
        var runs = Enumerable.Range(0, rounds).Select(_ => Measure(pool, mgr, size)).ToArray();
        results[size] = (Median(runs.Select(r => r.Alloc)), Median(runs.Select(r => r.Pump)), Median(runs.Select(r => r.Recycle)));
        var (alloc, pump, recycle) = results[size];
        Console.WriteLine(FormattableString.Invariant($"{size,6} live objects: RecycleAll {recycle,9:F3} ms, Alloc all {alloc,9:F3} ms, one pump {pump,7:F3} ms (median of {rounds})"));
    }
    var (small, large) = (results[sizes[0]], results[sizes[1]]);
    Console.WriteLine(FormattableString.Invariant($"ratio {sizes[1]:N0}/{sizes[0]:N0}: RecycleAll {large.Recycle / small.Recycle:F1}, Alloc {large.Alloc / small.Alloc:F1}, pump {large.Pump / small.Pump:F1}"));
}
finally
{
    EngineLoop.Current?.Shutdown();
    Directory.Delete(data, recursive: true);
}

static (double Alloc, double Pump, double Recycle) Measure(SDoPool<Mote> pool, ITimerMgr mgr, int size)
{
    var clock = Stopwatch.StartNew();
    for (int i = 0; i < size; i++)
        pool.Alloc(new Vector3(i, 0, 0), Quaternion.Identity);
    double alloc = clock.Elapsed.TotalMilliseconds;
    long ticks = Mote.Ticks;
    clock.Restart();
    for (int i = 0; i < Pumps; i++)
        mgr.DoUpdate(true);
    double pump = clock.Elapsed.TotalMilliseconds / Pumps;
    clock.Restart();
    pool.RecycleAll();
    double recycle = clock.Elapsed.TotalMilliseconds;
    if (pool.BusyCount != 0 || Mote.Ticks - ticks != (long)size * Pumps) throw new InvalidOperationException("the pool did not run as expected");
    return (alloc, pump, recycle);
}

static double Median(IEnumerable<double> values)
{
    var sorted = values.Order().ToArray();
    return sorted[sorted.Length / 2];
}

/// <summary>A logical object that only counts its ticks.</summary>
sealed class Mote : SDObject
{
    public static long Ticks;

    protected override void OnInit() { }

    protected override void OnAlloc() { }

    protected override void OnRecycle() { }

    protected override void OnUpdate(float deltaTime) => Ticks++;
}

/// <summary>A view far from every object, with handing-out off: no visual is ever made.</summary>
sealed class Field : IDoPool
{
    public Vector3 GetPostion() => Vector3.Zero;

    public Vector2 GetGoActivedSize() => new(1, 1);

    public Vector2 GetGoRecycledSize() => new(1e9f, 1e9f);

    public SceneObject AllocGo(SDObject sdo, Vector3 position, Quaternion rotation) => throw new InvalidOperationException("no visuals here");

    public void RecycleGo(SceneObject objGo) { }

    public bool IsAllocGoOn() => false;
}

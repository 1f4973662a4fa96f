using System.Diagnostics;
using System.Diagnostics.Tracing;
using Corvane.Common;
using Corvane.Desktop;
using Corvane.Desktop.Backend;
using Corvane.Dev;
using Corvane.Engine;
using Corvane.Logging;
using Corvane.Tests.TestSupport;

// The sample game headless: the boot against the embedded development server in real time, then five minutes of
// game time on a clock moved one frame time a frame, as the app's --fast run, with scripted clicks (rounds back to
// back). Reports the
// managed heap and the process memory every 30 s of game time, and the bytes the main thread allocates per frame.
const double GameSeconds = 300;
const double ReportEvery = 30;
const double WarmAfter = 60;

LogManager.Level = LogLevel.Off;
LogManager.ConsoleEnabled = false;
EngineLog.Enabled = false;

string baseDir = AppContext.BaseDirectory;
var build = BuildFile.Load(Path.Combine(baseDir, BuildFile.FileName));
await using var server = await DevServer.StartAsync(new DevServerOptions
{
    AppSecret = build.Settings.AppSecret,
    ContentFolder = Path.Combine(baseDir, "assets", DesktopApp.DevContentFolder),
});
BuildSettings.Current = new BuildSettings
{
    AppSecret = build.Settings.AppSecret,
    RootBaseUrl = server.BaseUrl,
    AdjustAppToken = build.Settings.AdjustAppToken,
    WsSign = build.Settings.WsSign,
};

string data = Path.Combine(Path.GetTempPath(), "corvane-bench-game-" + Guid.NewGuid().ToString("N"));
int gameFrames = (int)(GameSeconds * 30) + 1;
var clicks = ClickScript.Parse(string.Join('\n', SampleClicks.Sweep(gameFrames + 100)));
var clock = new VirtualClock { StartUtc = DateTime.UtcNow };
var options = new EngineOptions
{
    PersistentDataPath = data,
    PackagedAssetsPath = Path.Combine(baseDir, "assets"),
    DataPath = Path.Combine(baseDir, "data"),
    Version = build.AppVersion,
    PackageId = build.PackageId,
    Clock = clock,
    Input = new MonoGameInput(() => (Screen.DefaultWidth, Screen.DefaultHeight), clicks.Read),
};

using var allocations = new AllocationSampler();
var loop = EngineLoop.Start(options);
try
{
    AppScenes.Register();
    Scenes.Load(AppScenes.Boot);
    // The boot runs paced, its clock following real time, as in the app: its replies take real time, and frames
    // run back to back meanwhile would only pile up idle boot frames.
    var boot = Stopwatch.StartNew();
    double booted = 0;
    while (Scenes.CurrentName != ClickScript.GameScene)
    {
        if (boot.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("the boot did not reach the game scene in 60 s");
        Thread.Sleep(1000 / 30);
        double now = boot.Elapsed.TotalSeconds;
        clock.Advance(now - booted);
        booted = now;
        loop.RunFrame();
    }
    int bootFrames = loop.FrameCount;
    Console.WriteLine($"boot: {bootFrames} frames, {boot.Elapsed.TotalSeconds:F2} s real time (paced); then the game's frames back to back");
    Console.WriteLine("game time  managed heap  process memory  bytes/frame (main thread, last 30 s)  frames allocating");

    double start = loop.Time;
    double nextReport = ReportEvery;
    long windowBytes = 0, warmBytes = 0, warmFrames = 0, allocatingFrames = 0, warmAllocating = 0, maxFrame = 0;
    // Warm allocating frames by size: a catch showing a score never shown before costs a few dozen bytes, a round's
    // start or end, a server reply or a ping a kilobyte or more.
    long warmSmall = 0, warmMiddle = 0, warmLarge = 0;
    int windowFrames = 0;
    var heap = new List<(double Time, long Heap, long Process)>();
    var watch = Stopwatch.StartNew();
    allocations.Enabled = true;
    for (int frame = 1; frame <= gameFrames; frame++)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        Step();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        double t = loop.Time - start;
        windowBytes += bytes;
        windowFrames++;
        if (bytes > 0) allocatingFrames++;
        if (t > WarmAfter)
        {
            warmBytes += bytes;
            warmFrames++;
            if (bytes > 0) warmAllocating++;
            if (bytes > 0 && bytes < 128) warmSmall++;
            else if (bytes >= 128 && bytes < 1024) warmMiddle++;
            else if (bytes >= 1024) warmLarge++;
            maxFrame = Math.Max(maxFrame, bytes);
        }
        if (t + 1e-6 >= nextReport)
        {
            // The live heap: what a full collection leaves.
            long managed = GC.GetTotalMemory(forceFullCollection: true);
            long process = Process.GetCurrentProcess().WorkingSet64;
            heap.Add((t, managed, process));
            Console.WriteLine($"{t,7:F0} s  {managed / 1048576.0,9:F1} MiB  {process / 1048576.0,11:F1} MiB  {(double)windowBytes / windowFrames,12:F1}  {allocatingFrames,6} of {windowFrames}");
            windowBytes = 0;
            windowFrames = 0;
            allocatingFrames = 0;
            nextReport += ReportEvery;
        }
    }
    allocations.Enabled = false;
    Console.WriteLine($"{gameFrames} game frames in {watch.Elapsed.TotalSeconds:F1} s real time ({watch.Elapsed.TotalMilliseconds / gameFrames:F3} ms a frame)");
    Console.WriteLine($"warm (after {WarmAfter:F0} s): {(double)warmBytes / warmFrames:F1} bytes a frame on the main thread on average, {warmAllocating} of {warmFrames} frames allocate, at most {maxFrame} bytes in one frame (goal 0)");
    Console.WriteLine($"  allocating warm frames by size: under 128 B {warmSmall}, 128 B to 1 KB {warmMiddle}, 1 KB or more {warmLarge}");
    var warm = heap.Where(h => h.Time > WarmAfter + 1).ToArray();
    if (warm.Length >= 2)
        Console.WriteLine($"after {WarmAfter:F0} s: managed heap {warm.Min(h => h.Heap) / 1048576.0:F1} to {warm.Max(h => h.Heap) / 1048576.0:F1} MiB, process {warm.Min(h => h.Process) / 1048576.0:F1} to {warm.Max(h => h.Process) / 1048576.0:F1} MiB (goal: flat)");
    Console.WriteLine($"rounds scored: {RowsIn(data)}; server table: {server.Scores.Best.Count} entries");

    // Then no more clicks: the round running ends, and the hall stands with its critters over the meadow.
    for (int i = 0; i < 45 * 30; i++) Step();
    long idleBytes = 0, idleAllocating = 0;
    const int IdleFrames = 30 * 30;
    for (int i = 0; i < IdleFrames; i++)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        Step();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        idleBytes += bytes;
        if (bytes > 0) idleAllocating++;
    }
    Console.WriteLine($"hall without input, 30 s: {(double)idleBytes / IdleFrames:F1} bytes a frame on the main thread, {idleAllocating} of {IdleFrames} frames allocate");
    Console.WriteLine("what allocates (the runtime's samples, about one per 100 KB, all threads):");
    foreach (var (type, count) in allocations.Top(12)) Console.WriteLine($"  {count,5}  {type}");
}
finally
{
    loop.Quit();
    loop.Shutdown();
    try
    {
        Directory.Delete(data, recursive: true);
    }
    catch (IOException)
    {
    }
}
return 0;

void Step()
{
    clock.Advance(1.0 / (loop.TargetFrameRate > 0 ? loop.TargetFrameRate : 30));
    loop.RunFrame();
}

static int RowsIn(string folder)
{
    string file = Path.Combine(folder, "scores.db");
    if (!File.Exists(file)) return 0;
    SQLitePCL.Batteries_V2.Init();
    if (SQLitePCL.raw.sqlite3_open_v2(file, out var db, SQLitePCL.raw.SQLITE_OPEN_READONLY, null) != SQLitePCL.raw.SQLITE_OK) return 0;
    using (db)
    {
        if (SQLitePCL.raw.sqlite3_prepare_v2(db, "SELECT count(*) FROM scores", out var stmt) != SQLitePCL.raw.SQLITE_OK) return 0;
        using (stmt)
            return SQLitePCL.raw.sqlite3_step(stmt) == SQLitePCL.raw.SQLITE_ROW ? SQLitePCL.raw.sqlite3_column_int(stmt, 0) : 0;
    }
}

/// <summary>The runtime's allocation samples (one about every 100 KB), counted by type while enabled.</summary>
internal sealed class AllocationSampler : EventListener
{
    private readonly Dictionary<string, int> byType = [];

    public bool Enabled { get; set; }

    public IEnumerable<(string Type, int Count)> Top(int n)
    {
        lock (byType) return byType.OrderByDescending(p => p.Value).Take(n).Select(p => (p.Key, p.Value)).ToArray();
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        // GC keyword, verbose: the allocation tick.
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!Enabled || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames is null) return;
        int at = e.PayloadNames.IndexOf("TypeName");
        if (at < 0 || e.Payload?[at] is not string type) return;
        lock (byType) byType[type] = byType.GetValueOrDefault(type) + 1;
    }
}

using System.Diagnostics;

namespace Corvane.Engine;

/// <summary>
/// Test harness: a fresh headless engine on a <see cref="VirtualClock"/>, with its own temporary folders
/// (persistent data, packaged assets, data with Resources) that <see cref="Dispose"/> deletes. Drive it from
/// the test's thread with Step, RunFrames, Advance, RunUntil, Finish or, for real I/O, PumpUntil.
/// </summary>
public sealed class HeadlessEngine : IDisposable
{
    public const double DefaultFrameTime = 1.0 / 30;

    private static readonly TimeSpan PumpSlice = TimeSpan.FromMilliseconds(20);

    private readonly Action<EngineOptions>? configure;
    private readonly List<Exception> failures = [];

    /// <param name="configure">Adjusts the options before start; the clock is always the harness's.</param>
    public HeadlessEngine(Action<EngineOptions>? configure = null)
    {
        this.configure = configure;
        RootPath = Path.Combine(Path.GetTempPath(), "corvane-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(RootPath, "data", "Resources"));
        Directory.CreateDirectory(Path.Combine(RootPath, "assets"));
        EngineLog.Reset();
        EngineLog.CaptureEnabled = true;
        Loop = StartLoop();
    }

    /// <summary>The temporary folder holding everything the harness made.</summary>
    public string RootPath { get; }

    public EngineLoop Loop { get; private set; }

    public VirtualClock Clock { get; private set; } = null!;

    public string PersistentDataPath => Loop.Options.PersistentDataPath;

    public string ResourcesPath => Loop.ResourcesPath;

    /// <summary>Unhandled exceptions and unobserved task failures reported so far.</summary>
    public IReadOnlyList<Exception> Failures
    {
        get { lock (failures) return failures.ToArray(); }
    }

    /// <summary>
    /// Starts a new engine on the same folders with a new clock, as a restart of the app would:
    /// scenes and objects are gone, the settings are read back from the file.
    /// </summary>
    public void Restart()
    {
        Loop.Shutdown();
        Loop = StartLoop();
    }

    /// <summary>Advances the clock by <paramref name="dt"/> and runs one frame.</summary>
    public void Step(double dt = DefaultFrameTime)
    {
        Loop.AdoptCurrentThread();
        Clock.Advance(dt);
        Loop.RunFrame();
    }

    public void RunFrames(int count, double dt = DefaultFrameTime)
    {
        for (int i = 0; i < count; i++) Step(dt);
    }

    /// <summary>Moves the clock exactly <paramref name="seconds"/> on, one frame per <paramref name="dt"/> (the last may be shorter).</summary>
    public void Advance(double seconds, double dt = DefaultFrameTime)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(dt);
        double start = Clock.Now;
        int frames = (int)Math.Ceiling(seconds / dt - EngineLoop.TimeEpsilon);
        for (int i = 1; i <= frames; i++)
            Step(start + Math.Min(i * dt, seconds) - Clock.Now);
    }

    /// <summary>Runs frames until <paramref name="done"/> holds (tested before each frame); throws after maxFrames. Returns the frames run.</summary>
    public int RunUntil(Func<bool> done, int maxFrames = 1000, double dt = DefaultFrameTime)
    {
        for (int frames = 0; ; frames++)
        {
            if (done()) return frames;
            if (frames == maxFrames) throw new TimeoutException($"The condition did not hold within {maxFrames} frames.");
            Step(dt);
        }
    }

    /// <summary>Runs frames until the task ends, then returns its result or throws its failure.</summary>
    public void Finish(Task task, int maxFrames = 1000, double dt = DefaultFrameTime)
    {
        RunUntil(() => task.IsCompleted, maxFrames, dt);
        task.GetAwaiter().GetResult();
    }

    public T Finish<T>(Task<T> task, int maxFrames = 1000, double dt = DefaultFrameTime)
    {
        RunUntil(() => task.IsCompleted, maxFrames, dt);
        return task.GetAwaiter().GetResult();
    }

    /// <summary>Pumps frames (see <see cref="PumpUntil"/>) until the task ends, then returns its result or throws its failure.</summary>
    public void Finish(Task task, TimeSpan realTimeout)
    {
        PumpUntil(() => task.IsCompleted, realTimeout);
        task.GetAwaiter().GetResult();
    }

    public T Finish<T>(Task<T> task, TimeSpan realTimeout)
    {
        PumpUntil(() => task.IsCompleted, realTimeout);
        return task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// For waits on real I/O of other threads: runs frames without moving the virtual clock until
    /// <paramref name="done"/> holds, sleeping on the main queue between frames; throws after the real time-out.
    /// </summary>
    public void PumpUntil(Func<bool> done, TimeSpan realTimeout)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            if (done()) return;
            Step(0);
            if (done()) return;
            var left = realTimeout - watch.Elapsed;
            if (left <= TimeSpan.Zero) throw new TimeoutException($"The condition did not hold within {realTimeout.TotalSeconds} s of real time.");
            Loop.Context.WaitForWork(left < PumpSlice ? left : PumpSlice);
        }
    }

    /// <summary>Starts an async operation on the main context, so its awaits resume on the frame loop.</summary>
    public Task Run(Func<Task> operation)
    {
        Loop.AdoptCurrentThread();
        using var scope = Loop.Context.Enter();
        return operation();
    }

    public Task<T> Run<T>(Func<Task<T>> operation)
    {
        Loop.AdoptCurrentThread();
        using var scope = Loop.Context.Enter();
        return operation();
    }

    public void Dispose()
    {
        Loop.Shutdown();
        EngineLog.Reset();
        if (Directory.Exists(RootPath)) Directory.Delete(RootPath, recursive: true);
    }

    private EngineLoop StartLoop()
    {
        var options = new EngineOptions
        {
            PersistentDataPath = Path.Combine(RootPath, "persistent"),
            PackagedAssetsPath = Path.Combine(RootPath, "assets"),
            DataPath = Path.Combine(RootPath, "data"),
            RandomSeed = 1,
            // A test step of any length is one frame of that length.
            MaximumDeltaTime = double.PositiveInfinity,
        };
        configure?.Invoke(options);
        Clock = new VirtualClock();
        options.Clock = Clock;
        var loop = EngineLoop.Start(options);
        loop.UnhandledException += Record;
        loop.UnobservedFailure += Record;
        return loop;
    }

    private void Record(Exception error)
    {
        lock (failures) failures.Add(error);
    }
}

using System.Collections.ObjectModel;
using Corvane.Tasks;

namespace Corvane.Engine;

/// <summary>
/// The frame loop. One instance is current per process; everything it drives runs on its main thread
/// (the thread that started it). A frame: clock, input, fixed steps, update stage (posted callbacks, frame
/// waits and the continuations they release), OnFrame, animators, end-of-frame waits, render, audio.
/// </summary>
public sealed class EngineLoop
{
    /// <summary>Slack for comparing accumulated times, far below any frame length.</summary>
    internal const double TimeEpsilon = 1e-9;

    private static EngineLoop? current;

    private readonly List<string> openedUrls = [];
    private ReadOnlyCollection<string>? openedUrlsView;
    private double lastClock;
    // Made once: a method group passed per frame would allocate a delegate every frame.
    private readonly Action<Exception> reportUnhandled;
    private double time;
    private double fixedTime;
    private double deltaTime;
    private double fixedDeltaTime = 0.02;
    private double maximumDeltaTime;
    private double timeScale = 1;
    private bool inFrame;

    private EngineLoop(EngineOptions options)
    {
        ArgumentException.ThrowIfNullOrEmpty(options.PersistentDataPath);
        ArgumentException.ThrowIfNullOrEmpty(options.PackagedAssetsPath);
        ArgumentException.ThrowIfNullOrEmpty(options.DataPath);
        Options = options;
        Clock = options.Clock;
        WallClock = options.WallClock ?? options.Clock;
        ResourcesPath = options.ResourcesPath ?? Path.Combine(options.DataPath, "Resources");
        Context = new MainThreadContext(Environment.CurrentManagedThreadId);
        Directory.CreateDirectory(options.PersistentDataPath);
        Settings = new SettingsStore(Path.Combine(options.PersistentDataPath, SettingsStore.FileName));
        MaximumDeltaTime = options.MaximumDeltaTime;
        lastClock = Clock.Now;
        reportUnhandled = ReportUnhandled;
    }

    public static EngineLoop? Current => Volatile.Read(ref current);

    public EngineOptions Options { get; }

    public IClock Clock { get; }

    /// <summary>The clock for waits on the outside world; the engine's own unless the options set another.</summary>
    public IClock WallClock { get; }

    public MainThreadContext Context { get; }

    public IRenderer Renderer => Options.Renderer;

    public IAudioOutput Audio => Options.Audio;

    public IInput Input => Options.Input;

    public int MainThreadId => Context.MainThreadId;

    public bool IsMainThread => Environment.CurrentManagedThreadId == Context.MainThreadId;

    public bool IsPaused { get; private set; }

    public bool QuitRequested { get; private set; }

    public IReadOnlyList<string> OpenedUrls => openedUrlsView ??= openedUrls.AsReadOnly();

    public int TargetFrameRate { get; set; } = -1;

    public int VSyncCount { get; set; } = 1;

    public string ResourcesPath { get; }

    /// <summary>Scaled seconds since start, at the start of the current frame.</summary>
    public double Time => Volatile.Read(ref time);

    public double DeltaTime => deltaTime;

    public double FixedTime => fixedTime;

    /// <summary>The shortest fixed step: a tinier one runs millions of steps a frame, or never moves the fixed time on.</summary>
    public const double MinFixedDeltaTime = 0.0001;

    /// <summary>The largest time scale: past it the frame time soon outgrows a frame's delta and stops moving.</summary>
    public const double MaxTimeScale = 100;

    public double FixedDeltaTime
    {
        get => fixedDeltaTime;
        // A float 0.0001 from a script is a hair below the double.
        set => fixedDeltaTime = value >= MinFixedDeltaTime - 1e-9 && double.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    /// <summary>Cap on one frame's unscaled delta, so a stall does not become one huge step.</summary>
    public double MaximumDeltaTime
    {
        get => maximumDeltaTime;
        set => maximumDeltaTime = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    public double TimeScale
    {
        get => timeScale;
        set => timeScale = value >= 0 && value <= MaxTimeScale ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    public int FrameCount { get; private set; }

    /// <summary>Placeholder stage after OnFrame where animators advance.</summary>
    public event Action? AnimatorStep;

    /// <summary>An exception that escaped a lifecycle hook, a posted callback or a frame stage.</summary>
    public event Action<Exception>? UnhandledException;

    /// <summary>A fire-and-forget task (see <see cref="Frames.Forget"/>) that failed. Raised on the main thread.</summary>
    public event Action<Exception>? UnobservedFailure;

    internal SceneGraph Graph { get; } = new();

    internal SettingsStore Settings { get; }

    internal FrameScheduler Scheduler { get; } = new();

    /// <summary>Makes a new engine the current one, on the calling thread, and loads the settings.</summary>
    public static EngineLoop Start(EngineOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var loop = new EngineLoop(options);
        EngineRandom.InitState(options.RandomSeed ?? System.Random.Shared.Next());
        Volatile.Write(ref current, loop);
        loop.Settings.Load();
        return loop;
    }

    internal static EngineLoop Require() => Current ?? throw new InvalidOperationException("The engine is not started.");

    /// <summary>Stops being the current engine. Pending waits never complete.</summary>
    public void Shutdown() => Interlocked.CompareExchange(ref current, null, this);

    public void RunFrame()
    {
        if (!IsMainThread) throw new InvalidOperationException("RunFrame must be called on the engine's main thread.");
        if (inFrame) throw new InvalidOperationException("RunFrame cannot be called from inside a frame.");
        inFrame = true;
        using var scope = Context.Enter();
        try
        {
            Graph.Compact();
            double now = Clock.Now;
            double unscaled = Math.Min(Math.Max(0, now - lastClock), maximumDeltaTime);
            lastClock = now;
            deltaTime = unscaled * timeScale;
            Volatile.Write(ref time, time + deltaTime);
            FrameCount++;

            try { Input.Poll(); } catch (Exception error) { ReportUnhandled(error); }
            while (fixedTime + fixedDeltaTime <= time + TimeEpsilon)
            {
                fixedTime += fixedDeltaTime;
                Broadcast(Hook.FixedFrame);
            }

            Context.RunPending(reportUnhandled);
            Scheduler.Update.Run(this);
            Context.RunPending(reportUnhandled);
            Broadcast(Hook.Frame);
            if (AnimatorStep is { } animate) Stage(animate);
            Scheduler.EndOfFrame.Run(this);
            Context.RunPending(reportUnhandled);
            try { Renderer.Render(); } catch (Exception error) { ReportUnhandled(error); }
            try { Audio.Update(); } catch (Exception error) { ReportUnhandled(error); }
        }
        finally
        {
            inFrame = false;
        }
    }

    /// <summary>Tells active components the application paused or resumed; repeated states are ignored.</summary>
    public void Pause(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        Broadcast(paused ? Hook.Pause : Hook.Resume);
    }

    /// <summary>Asks the application to quit: every live component gets OnQuit once.</summary>
    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        Broadcast(Hook.Quit);
    }

    internal void OpenUrl(string url)
    {
        openedUrls.Add(url);
        Options.UrlOpener?.Invoke(url);
    }

    /// <summary>Lets a test harness move the main thread to the thread now driving the loop.</summary>
    internal void AdoptCurrentThread() => Context.MainThreadId = Environment.CurrentManagedThreadId;

    internal void ReportUnhandled(Exception error)
    {
        EngineLog.LogException(error);
        UnhandledException?.Invoke(error);
    }

    internal void ReportUnobserved(Exception error)
    {
        if (!IsMainThread)
        {
            Context.Post(static s => { var (loop, e) = ((EngineLoop, Exception))s!; loop.ReportUnobserved(e); }, (this, error));
            return;
        }
        EngineLog.LogException(error);
        UnobservedFailure?.Invoke(error);
    }

    /// <summary>Runs one lifecycle hook under the main context; its exception is reported.</summary>
    internal void Call(Component component, Hook hook)
    {
        using var scope = Context.Enter();
        try
        {
            component.Invoke(hook);
        }
        catch (Exception error)
        {
            ReportUnhandled(error);
        }
    }

    /// <summary>
    /// Calls the hook on the components whose types override it, in the order they were added. Whether one is
    /// called is decided as the walk reaches it, so hooks that switch, add or destroy components act on the rest
    /// of the walk; components added during the walk wait for the next one.
    /// </summary>
    private void Broadcast(Hook hook)
    {
        var list = Graph.ListOf(hook);
        if (list.Count == 0) return;
        long limit = Graph.NextSequence;
        int version = list.Version;
        long last = long.MinValue;
        for (int i = 0; ;)
        {
            if (list.Version != version)
            {
                version = list.Version;
                i = list.After(last);
            }
            if (i >= list.Count) break;
            var c = list[i++];
            if (c.Sequence >= limit) break;
            last = c.Sequence;
            if (hook == Hook.Quit ? c.IsAlive : c.IsActiveAndEnabled) Call(c, hook);
        }
    }

    private void Stage(Action action)
    {
        try
        {
            action();
        }
        catch (Exception error)
        {
            ReportUnhandled(error);
        }
    }
}

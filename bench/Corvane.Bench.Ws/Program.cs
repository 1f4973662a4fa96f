/*
 * Measures a plain socket echo first, then calls LinkRun once per frame rate and prints its
 * figures against a goal derived from the frame time. LinkRun drives the link through a Pacer:
 * Start launches an async operation on the engine's context, and Finish runs paced frames until it
 * completes, so a round trip includes the wait for the frames that resume it. The idle frames are
 * then measured twice, with the link connected and on a second engine without one, and the
 * difference is charged to the link.
 */
using System.Diagnostics;
using System.Net.WebSockets;
using Corvane.Bench.Ws;
using Corvane.Common;
using Corvane.Engine;
using Corvane.Logging;
using Google.Protobuf;
using Quellmark.Pbs;
using SGame;

// Request round-trip time of the game link over loopback, with the engine loop paced on the real clock at 30 and
// at 60 frames per second, beside a bare ClientWebSocket echo; then the main thread's allocation per idle frame.
const int Requests = 100;
// These first round trips run like the others but are not recorded, which keeps one-time start-up
// costs out of the medians.
const int Warmup = 10;
const double IdleSeconds = 5;
const string Content = "{\"op\":\"bench\",\"n\":12345}";

LogManager.Level = LogLevel.Off;
LogManager.ConsoleEnabled = false;
BuildSettings.Current = new BuildSettings { WsSign = "000000" };

await using var server = await EchoServer.StartAsync();
string root = Path.Combine(Path.GetTempPath(), "corvane-bench-ws-" + Guid.NewGuid().ToString("N"));
try
{
    byte[] payload = new PbWsRequest { MsgVer = 1, MsgUid = 300, ActionUid = 1, MsgAt = 1, Content = Content, Sign = "000000" }.ToByteArray();
    var bare = await Task.Run(() => BareEcho(server.EchoUri, payload));
    Console.WriteLine($"bare ClientWebSocket echo: median {Median(bare):F3} ms over {bare.Count} round trips");

    foreach (int fps in new[] { 30, 60 })
    {
        var run = LinkRun(server.GameUri, fps, Path.Combine(root, fps.ToString()));
        double frame = 1000.0 / fps;
        // Rounds 100 ms up to whole frames: 3 frames at 30 fps and 6 at 60, both 100 ms. The 1e-9
        // keeps a rounding error just above a whole number from adding a frame. The goal allows
        // two frames more, so about 166.7 ms and 133.3 ms.
        double floor = Math.Ceiling(100 / frame - 1e-9) * frame;
        double goal = 100 + 2 * frame;
        Console.WriteLine($"SWs at {fps} fps: median {Median(run.RoundTrips):F3} ms over {run.RoundTrips.Count} requests " +
            $"(min {run.RoundTrips.Min():F3}, max {run.RoundTrips.Max():F3}; median {Median(run.Frames)} frames, " +
            $"{run.Frames.Count(f => f * frame <= floor + 1e-6)} requests on the floor); 100-ms test floor {floor:F1} ms, goal <= {goal:F1} ms: " +
            (Median(run.RoundTrips) <= goal ? "met" : "MISSED"));
        long extra = run.Idle.Sum() - run.Baseline.Sum();
        // The median is the yardstick for a normal frame, so a few baseline frames with large
        // allocations do not hide the idle frames that exceed it.
        long usual = (long)Median(run.Baseline.Select(b => (double)b).ToList());
        Console.WriteLine($"  idle and connected, main thread, {run.Idle.Length} frames: {run.Idle.Sum()} B; an engine without a link: " +
            $"{run.Baseline.Sum()} B ({usual} B in its median frame); the link's share {extra} B = {(double)extra / run.Idle.Length:F1} B/frame, " +
            $"in {run.Idle.Count(b => b > usual)} of {run.Idle.Length} frames");
    }
}
finally
{
    if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
}

static async Task<List<double>> BareEcho(string uri, byte[] payload)
{
    using var socket = new ClientWebSocket();
    await socket.ConnectAsync(new Uri(uri), CancellationToken.None);
    var buffer = new byte[1024];
    var times = new List<double>();
    for (int i = 0; i < Warmup + Requests; i++)
    {
        long start = Stopwatch.GetTimestamp();
        await socket.SendAsync(payload, WebSocketMessageType.Binary, true, CancellationToken.None);
        ValueWebSocketReceiveResult part;
        // Each part overwrites the last, since only the arrival of the complete reply is timed,
        // not its content.
        do part = await socket.ReceiveAsync(buffer.AsMemory(), CancellationToken.None);
        while (!part.EndOfMessage);
        if (i >= Warmup) times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
    }
    await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
    return times;
}

static LinkResult LinkRun(string uri, int fps, string folder)
{
    var pacer = new Pacer(fps, folder);
    try
    {
        var link = new SWs(uri);
        if (!pacer.Finish(pacer.Start(() => link.Connect("Bearer bench")))) throw new InvalidOperationException("no link");

        var times = new List<double>();
        var frames = new List<double>();
        for (int i = 0; i < Warmup + Requests; i++)
        {
            // Issued between frames, where a script's frame code would run.
            long start = Stopwatch.GetTimestamp();
            int firstFrame = pacer.FrameCount;
            // The link's awaits resume only while frames run, so blocking on the task here would
            // never let it complete.
            var answer = pacer.Finish(pacer.Start(() => link.Request(300, Content)));
            if (answer is null || answer.Content != Content) throw new InvalidOperationException("wrong answer");
            if (i < Warmup) continue;
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            frames.Add(pacer.FrameCount - firstFrame);
        }

        int idleFrames = (int)(IdleSeconds * fps);
        // Must come before Disconnect, as the figure is for a link that is connected but has
        // nothing to do.
        long[] idle = pacer.MeasureIdle(idleFrames);
        pacer.Finish(pacer.Start(link.Disconnect));

        // The same count of frames of an engine without a link, for comparison.
        var bare = new Pacer(fps, folder + "-bare");
        // One second of frames is run and its result dropped, so the new engine's first frames do
        // not inflate the baseline.
        bare.MeasureIdle(fps);
        long[] baseline = bare.MeasureIdle(idleFrames);
        bare.Dispose();
        return new LinkResult(times, frames, idle, baseline);
    }
    finally
    {
        pacer.Dispose();
    }
}

static double Median(List<double> values)
{
    // Order sorts a copy, so the caller's list keeps its order. An even count averages the two
    // middle values: 1, 2, 3, 10 gives 2.5. An empty list throws.
    var sorted = values.Order().ToArray();
    int mid = sorted.Length / 2;
    return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
}

internal sealed record LinkResult(List<double> RoundTrips, List<double> Frames, long[] Idle, long[] Baseline);

/// <summary>An engine on the real clock, its frames run on this thread at a fixed rate.</summary>
internal sealed class Pacer : IDisposable
{
    private readonly EngineLoop loop;
    private readonly int fps;
    /// <summary>
    /// Origin of the frame grid, taken before the constructor body runs, so the engine's start-up
    /// time already counts against the first frames.
    /// </summary>
    private readonly long start = Stopwatch.GetTimestamp();
    private long frame;

    public Pacer(int fps, string folder)
    {
        loop = EngineLoop.Start(new EngineOptions
        {
            PersistentDataPath = Path.Combine(folder, "persistent"),
            PackagedAssetsPath = Path.Combine(folder, "assets"),
            DataPath = Path.Combine(folder, "data"),
            Clock = new RealClock(),
        });
        this.fps = fps;
    }

    /// <summary>Starts host code on the main context, so its awaits resume on the frame loop.</summary>
    public Task<T> Start<T>(Func<Task<T>> operation)
    {
        // The context is entered only until the operation returns its task at the first pending
        // await; later steps come back through the frames.
        using var scope = loop.Context.Enter();
        return operation();
    }

    public Task Start(Func<Task> operation)
    {
        using var scope = loop.Context.Enter();
        return operation();
    }

    public T Finish<T>(Task<T> task)
    {
        // The cast selects the non-generic overload; without it this method would call itself
        // without end.
        Finish((Task)task);
        return task.Result;
    }

    public void Finish(Task task)
    {
        for (int frames = 0; !task.IsCompleted; frames++)
        {
            // 36,000 frames are about 10 minutes at 60 fps and 20 at 30 fps.
            if (frames > 600 * 60) throw new TimeoutException("The task did not end.");
            Frame();
        }
        // Rethrows a failed task's own exception rather than an AggregateException.
        task.GetAwaiter().GetResult();
    }

    /// <summary>The bytes this thread allocated in each of <paramref name="frames"/> frames.</summary>
    public long[] MeasureIdle(int frames)
    {
        var used = new long[frames];
        for (int i = 0; i < frames; i++)
        {
            // Waiting comes before the first reading, so only RunFrame's allocations are counted.
            Wait();
            long before = GC.GetAllocatedBytesForCurrentThread();
            loop.RunFrame();
            used[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        return used;
    }

    private void Frame()
    {
        Wait();
        loop.RunFrame();
    }

    /// <summary>Waits for the next frame's moment on a fixed grid of 1/fps from the start.</summary>
    private void Wait()
    {
        // Each moment is computed from the start, not from the previous frame, so errors do not
        // add up: at 30 fps frame 3 is due at 100 ms. Sleep covers the time until about 2 ms
        // remain, and spinning covers the rest because Sleep is too coarse. A late frame finds its
        // moment past and runs at once, so the loop catches up.
        long next = start + (long)(++frame * (double)Stopwatch.Frequency / fps);
        while (next - Stopwatch.GetTimestamp() > Stopwatch.Frequency / 500) Thread.Sleep(1);
        while (Stopwatch.GetTimestamp() < next) Thread.SpinWait(20);
    }

    public int FrameCount => loop.FrameCount;

    public void Dispose() => loop.Shutdown();
}

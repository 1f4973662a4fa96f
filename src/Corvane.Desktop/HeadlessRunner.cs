using System.Diagnostics;
using Corvane.Engine;

namespace Corvane.Desktop;

/// <summary>Runs the engine's frames with no window and no sound device.</summary>
public static class HeadlessRunner
{
    public const int DefaultFrameRate = 60;

    /// <summary>Frames paced in real time by the target frame rate.</summary>
    /// <param name="frames">Quits after this many frames; null runs until the app quits or <paramref name="stop"/> is signalled.</param>
    public static void Run(EngineLoop loop, int? frames, CancellationToken stop) =>
        Run(loop, frames, stop, null, wait => stop.WaitHandle.WaitOne(wait));

    /// <summary>
    /// Frames back to back, with the engine's clock moved on by one target frame time before each: game time runs
    /// as in a paced run, as fast as the machine allows, but for waits on the outside world (<see cref="OutsideWork"/>),
    /// during which a frame waits up to its frame time for the reply.
    /// </summary>
    public static void RunFast(EngineLoop loop, VirtualClock clock, int? frames, CancellationToken stop) => RunFast(loop, clock, frames, stop, null);

    internal static void RunFast(EngineLoop loop, VirtualClock clock, int? frames, CancellationToken stop, FrameTimings? timings)
    {
        ArgumentNullException.ThrowIfNull(clock);
        if (!ReferenceEquals(loop.Clock, clock)) throw new ArgumentException("The clock must be the engine's.", nameof(clock));
        while (!loop.QuitRequested && !stop.IsCancellationRequested && (frames is null || loop.FrameCount < frames))
        {
            // While the game waits on the outside world, frames keep to real time, so the wait takes the game
            // time it takes in a paced run; a reply's continuation ends the pause early.
            if (OutsideWork.Pending > 0) AwaitOutside(loop, TimeSpan.FromSeconds(FrameTime(loop)), stop);
            clock.Advance(FrameTime(loop));
            Frame(loop, timings);
        }
    }

    /// <param name="wait">Sleeps until the next frame is due; the only place the paced run waits.</param>
    internal static void Run(EngineLoop loop, int? frames, CancellationToken stop, FrameTimings? timings, Action<TimeSpan> wait)
    {
        var watch = Stopwatch.StartNew();
        double next = 0;
        while (!loop.QuitRequested && !stop.IsCancellationRequested && (frames is null || loop.FrameCount < frames))
        {
            Frame(loop, timings);
            double step = FrameTime(loop);
            next = Math.Max(next + step, watch.Elapsed.TotalSeconds - step);
            double left = next - watch.Elapsed.TotalSeconds;
            if (left > 0 && !(frames is { } n && loop.FrameCount >= n)) wait(TimeSpan.FromSeconds(left));
        }
    }

    // Up to one frame time of real time, or less once nothing outside is pending any more.
    private static void AwaitOutside(EngineLoop loop, TimeSpan frame, CancellationToken stop)
    {
        var watch = Stopwatch.StartNew();
        for (TimeSpan left = frame; left > TimeSpan.Zero && OutsideWork.Pending > 0 && !stop.IsCancellationRequested; left = frame - watch.Elapsed)
            loop.Context.WaitForWork(left);
    }

    private static void Frame(EngineLoop loop, FrameTimings? timings)
    {
        timings?.Begin();
        loop.RunFrame();
        timings?.End(loop.FrameCount);
    }

    private static double FrameTime(EngineLoop loop) => 1.0 / (loop.TargetFrameRate > 0 ? loop.TargetFrameRate : DefaultFrameRate);
}

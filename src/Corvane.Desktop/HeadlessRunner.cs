using System.Diagnostics;
using Corvane.Engine;

namespace Corvane.Desktop;

/// <summary>Runs the engine's frames with no window and no sound device, paced by the target frame rate.</summary>
public static class HeadlessRunner
{
    public const int DefaultFrameRate = 60;

    /// <param name="frames">Quits after this many frames; null runs until the app quits or <paramref name="stop"/> is signalled.</param>
    public static void Run(EngineLoop loop, int? frames, CancellationToken stop)
    {
        var watch = Stopwatch.StartNew();
        double next = 0;
        while (!loop.QuitRequested && !stop.IsCancellationRequested && (frames is null || loop.FrameCount < frames))
        {
            loop.RunFrame();
            int rate = loop.TargetFrameRate > 0 ? loop.TargetFrameRate : DefaultFrameRate;
            next = Math.Max(next + 1.0 / rate, watch.Elapsed.TotalSeconds - 1.0 / rate);
            double wait = next - watch.Elapsed.TotalSeconds;
            if (wait > 0 && !(frames is { } n && loop.FrameCount >= n)) stop.WaitHandle.WaitOne(TimeSpan.FromSeconds(wait));
        }
    }
}

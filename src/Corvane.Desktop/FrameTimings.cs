using System.Diagnostics;
using System.Globalization;

namespace Corvane.Desktop;

/// <summary>
/// The --frame-times lines on standard output: per frame, when it ended (milliseconds since the process started)
/// and how long it took from the start of its engine frame to the end of its drawing.
/// </summary>
internal sealed class FrameTimings
{
    private readonly TextWriter output;
    private readonly long processStart;
    private long frameStart;

    public FrameTimings(TextWriter output)
    {
        this.output = output;
        using var self = Process.GetCurrentProcess();
        var sinceStart = DateTime.Now - self.StartTime;
        processStart = Stopwatch.GetTimestamp() - (long)(sinceStart.TotalSeconds * Stopwatch.Frequency);
    }

    public void Begin() => frameStart = Stopwatch.GetTimestamp();

    public void End(int frame)
    {
        long now = Stopwatch.GetTimestamp();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frame {frame} at {Milliseconds(now - processStart):0.0} ms took {Milliseconds(now - frameStart):0.0} ms"));
    }

    private static double Milliseconds(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}

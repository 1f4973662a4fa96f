using System.Diagnostics;

namespace Corvane.Engine;

/// <summary>Real (unscaled) seconds since start-up. Implementations are thread-safe.</summary>
public interface IClock
{
    double Now { get; }
}

/// <summary>The wall clock, counted from the moment the clock is made.</summary>
public sealed class RealClock : IClock
{
    private readonly Stopwatch watch = Stopwatch.StartNew();

    public double Now => watch.Elapsed.TotalSeconds;
}

/// <summary>A clock that moves only when told to, so time-outs run in no time in tests.</summary>
public sealed class VirtualClock : IClock
{
    private readonly Lock gate = new();
    private double now;

    public VirtualClock(double start = 0) => now = start;

    public double Now
    {
        get { lock (gate) return now; }
    }

    public void Advance(double seconds)
    {
        if (!(seconds >= 0) || double.IsInfinity(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "The clock only moves forward by a finite amount.");
        lock (gate) now += seconds;
    }
}

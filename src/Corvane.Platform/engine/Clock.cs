using System.Diagnostics;

namespace Corvane.Engine;

/// <summary>Real (unscaled) seconds since start-up, and the current UTC time. Implementations are thread-safe.</summary>
public interface IClock
{
    double Now { get; }

    DateTime UtcNow { get; }
}

/// <summary>The wall clock, counted from the moment the clock is made.</summary>
public sealed class RealClock : IClock
{
    private readonly Stopwatch watch = Stopwatch.StartNew();

    public double Now => watch.Elapsed.TotalSeconds;

    public DateTime UtcNow => DateTime.UtcNow;
}

/// <summary>A clock that moves only when told to, so time-outs run in no time in tests.</summary>
public sealed class VirtualClock : IClock
{
    private readonly Lock gate = new();
    private double now;
    private DateTime startUtc = DefaultStartUtc;

    public VirtualClock(double start = 0) => now = start;

    /// <summary>The UTC time a new virtual clock shows when <see cref="Now"/> is 0.</summary>
    public static DateTime DefaultStartUtc { get; } = new(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public double Now
    {
        get { lock (gate) return now; }
    }

    /// <summary>
    /// The UTC time at which <see cref="Now"/> is 0; <see cref="UtcNow"/> moves on from it with the clock.
    /// A local time is converted; an unspecified one is taken as UTC.
    /// </summary>
    public DateTime StartUtc
    {
        get { lock (gate) return startUtc; }
        set
        {
            var utc = value.Kind == DateTimeKind.Local ? value.ToUniversalTime() : DateTime.SpecifyKind(value, DateTimeKind.Utc);
            lock (gate) startUtc = utc;
        }
    }

    public DateTime UtcNow
    {
        get { lock (gate) return startUtc.AddTicks((long)Math.Round(now * TimeSpan.TicksPerSecond)); }
    }

    public void Advance(double seconds)
    {
        if (!(seconds >= 0) || double.IsInfinity(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "The clock only moves forward by a finite amount.");
        lock (gate) now += seconds;
    }
}

namespace Corvane.Logging;

/// <summary>
/// Keeps the lines written while it is attached, for tests (for instance to check that no secret reaches any line).
/// Made by <see cref="Start"/>; disposing detaches it.
/// </summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    private readonly List<LogEntry> entries = new();

    private LogCapture()
    {
    }

    /// <summary>Attaches a new in-memory capture; dispose it to detach.</summary>
    public static LogCapture Start()
    {
        var capture = new LogCapture();
        LogManager.AddSink(capture);
        return capture;
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (entries) return entries.ToArray(); }
    }

    /// <summary>The full text of every captured line, exception text included.</summary>
    public IReadOnlyList<string> Lines => Entries.Select(e => e.Text).ToArray();

    /// <summary>True when some captured line holds <paramref name="text"/> (ordinal comparison).</summary>
    public bool Contains(string text) => Lines.Any(l => l.Contains(text, StringComparison.Ordinal));

    public void Clear()
    {
        lock (entries) entries.Clear();
    }

    void ILogSink.Write(LogEntry entry)
    {
        lock (entries) entries.Add(entry);
    }

    public void Dispose() => LogManager.RemoveSink(this);
}

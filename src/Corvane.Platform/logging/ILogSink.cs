namespace Corvane.Logging;

/// <summary>A destination of log lines. Calls arrive one at a time (the facade serialises them).</summary>
public interface ILogSink
{
    void Write(LogEntry entry);
}

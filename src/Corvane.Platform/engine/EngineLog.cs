namespace Corvane.Engine;

/// <summary>Engine message types, in the engine's numbering.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}

public readonly record struct EngineLogEntry(LogType Type, string Message);

/// <summary>
/// The engine log. While enabled, exceptions always pass; other types pass when the filter is not
/// <see cref="LogType.Exception"/> and the type's number is at most the filter's. Thread-safe.
/// </summary>
public static class EngineLog
{
    private static readonly Lock Gate = new();
    private static readonly List<EngineLogEntry> Capture = [];
    private static volatile bool enabled = true;
    private static volatile bool echo = true;
    private static volatile bool capturing;
    private static LogType filter = LogType.Log;

    public static bool Enabled
    {
        get => enabled;
        set => enabled = value;
    }

    public static LogType FilterLogType
    {
        get { lock (Gate) return filter; }
        set { lock (Gate) filter = value; }
    }

    /// <summary>Writes passing messages to stderr.</summary>
    public static bool EchoToStderr
    {
        get => echo;
        set => echo = value;
    }

    /// <summary>Keeps passing messages in <see cref="Captured"/>; tests switch it on.</summary>
    public static bool CaptureEnabled
    {
        get => capturing;
        set => capturing = value;
    }

    public static IReadOnlyList<EngineLogEntry> Captured
    {
        get { lock (Gate) return Capture.ToArray(); }
    }

    /// <summary>Every passing message, on the thread that logged it (a file sink of the app).</summary>
    public static event Action<EngineLogEntry>? Written;

    public static void ClearCaptured()
    {
        lock (Gate) Capture.Clear();
    }

    public static bool IsLogTypeAllowed(LogType type)
    {
        if (!enabled) return false;
        if (type == LogType.Exception) return true;
        var f = FilterLogType;
        return f != LogType.Exception && type <= f;
    }

    public static void Log(object? message) => Write(LogType.Log, message);

    public static void LogWarning(object? message) => Write(LogType.Warning, message);

    public static void LogError(object? message) => Write(LogType.Error, message);

    public static void LogAssertion(object? message) => Write(LogType.Assert, message);

    public static void LogException(Exception error) => Write(LogType.Exception, error);

    /// <summary>Back to the start-up state: enabled, every type, no capture.</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            filter = LogType.Log;
            Capture.Clear();
        }
        enabled = true;
        echo = true;
        capturing = false;
    }

    private static void Write(LogType type, object? message)
    {
        if (!IsLogTypeAllowed(type)) return;
        var entry = new EngineLogEntry(type, message?.ToString() ?? "Null");
        if (capturing)
            lock (Gate) Capture.Add(entry);
        if (echo) Console.Error.WriteLine($"[{type}] {entry.Message}");
        Written?.Invoke(entry);
    }
}

using System.Globalization;
using System.Text.Json;
using Corvane.Engine;

namespace Corvane.Sdk;

/// <summary>
/// Analytics on the desktop: events, user ids and user properties are appended to "analytics.jsonl" in the
/// persistent-data folder while collection is on; with fatal reporting on, exceptions that escape the frame
/// loop, failed fire-and-forget tasks and exceptions that end the process are appended to "crashes.jsonl", each
/// distinct one once.
/// Dependencies are always available; there are no push messages on the desktop.
/// </summary>
public sealed class DesktopAnalytics : IAnalytics
{
    public const string FileName = "analytics.jsonl";
    public const string CrashFileName = "crashes.jsonl";

    private bool collectionEnabled = true;
    private EngineLoop? watchedLoop;
    private string? crashPath;

    /// <summary>Crash records one object appends at most; each distinct crash is appended once.</summary>
    public const int MaxCrashRecords = 100;

    private readonly HashSet<string> recordedCrashes = new(StringComparer.Ordinal);

    public TimeSpan SessionTimeout { get; private set; } = TimeSpan.FromMinutes(30);

    // Never raised: nothing pushes to a desktop.
    public event EventHandler<PushTokenEventArgs>? TokenReceived { add { } remove { } }

    public event EventHandler<PushMessageEventArgs>? MessageReceived { add { } remove { } }

    public Task<AnalyticsDependencyStatus> CheckAndFixDependenciesAsync() => Task.FromResult(AnalyticsDependencyStatus.Available);

    /// <summary>Switching it on watches the engine current then (again, after a restart of the engine).</summary>
    public bool ReportUncaughtExceptionsAsFatal
    {
        get => watchedLoop is not null;
        set
        {
            if (watchedLoop is { } old)
            {
                old.UnhandledException -= RecordCrash;
                old.UnobservedFailure -= RecordCrash;
                AppDomain.CurrentDomain.UnhandledException -= RecordProcessCrash;
                watchedLoop = null;
            }
            if (!value) return;
            var loop = EngineLoop.Require();
            crashPath = JsonLines.PathOf(CrashFileName);
            loop.UnhandledException += RecordCrash;
            loop.UnobservedFailure += RecordCrash;
            AppDomain.CurrentDomain.UnhandledException += RecordProcessCrash;
            watchedLoop = loop;
        }
    }

    public void SetSessionTimeoutDuration(TimeSpan timeout) =>
        SessionTimeout = timeout > TimeSpan.Zero ? timeout : throw new ArgumentOutOfRangeException(nameof(timeout));

    public void SetAnalyticsCollectionEnabled(bool enabled) => collectionEnabled = enabled;

    public void LogEvent(string name) => WriteEvent(name, null, null);

    public void LogEvent(string name, string parameterName, int value) =>
        WriteEvent(name, parameterName, (w, p) => w.WriteNumber(p, value));

    public void LogEvent(string name, string parameterName, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        WriteEvent(name, parameterName, (w, p) => w.WriteString(p, value));
    }

    // JSON has no NaN or infinities; those are kept as text.
    public void LogEvent(string name, string parameterName, double value) =>
        WriteEvent(name, parameterName, (w, p) =>
        {
            if (double.IsFinite(value)) w.WriteNumber(p, value);
            else w.WriteString(p, value.ToString(CultureInfo.InvariantCulture));
        });

    public void SetUserId(string userId)
    {
        ArgumentNullException.ThrowIfNull(userId);
        Write(w =>
        {
            w.WriteString("kind", "userId");
            w.WriteString("value", userId);
        });
    }

    public void SetUserProperty(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        Write(w =>
        {
            w.WriteString("kind", "userProperty");
            w.WriteString("name", name);
            w.WriteString("value", value);
        });
    }

    private void WriteEvent(string name, string? parameterName, Action<Utf8JsonWriter, string>? writeValue)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (writeValue is not null) ArgumentNullException.ThrowIfNull(parameterName);
        Write(w =>
        {
            w.WriteString("kind", "event");
            w.WriteString("name", name);
            if (writeValue is null) return;
            w.WriteStartObject("params");
            writeValue(w, parameterName!);
            w.WriteEndObject();
        });
    }

    private void Write(Action<Utf8JsonWriter> write)
    {
        if (collectionEnabled) JsonLines.Append(JsonLines.PathOf(FileName), write);
    }

    private void RecordCrash(Exception error) => WriteCrash(crashPath!, error);

    private void RecordProcessCrash(object sender, UnhandledExceptionEventArgs e)
    {
        if (crashPath is { } path && e.ExceptionObject is Exception error) WriteCrash(path, error);
    }

    // A hook that fails on every frame would otherwise append a record per frame for as long as the game runs.
    private void WriteCrash(string path, Exception error)
    {
        string text = error.ToString();
        lock (recordedCrashes)
        {
            if (recordedCrashes.Count >= MaxCrashRecords || !recordedCrashes.Add(text)) return;
        }
        AppendCrash(path, error, text);
    }

    private static void AppendCrash(string path, Exception error, string text) => JsonLines.Append(path, w =>
    {
        w.WriteString("kind", "crash");
        w.WriteBoolean("fatal", true);
        w.WriteString("type", error.GetType().FullName);
        w.WriteString("message", error.Message);
        w.WriteString("stack", text);
    });
}

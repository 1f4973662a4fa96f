using System.Collections.Concurrent;
using System.Text;

namespace Corvane.Logging;

/// <summary>
/// The logging facade: named loggers and one global level, with sinks to stderr, to a log file in a folder the
/// app sets at start-up, and to any added sink (tests attach an in-memory capture).
/// The level starts at <see cref="LogLevel.All"/> so development runs and tests see every line; the boot turns it
/// off for normal runs. Writes are serialised, so lines never interleave.
/// </summary>
public static class LogManager
{
    public const string LogFileName = "corvane.log";

    private static readonly ConcurrentDictionary<string, Logger> loggers = new(StringComparer.Ordinal);
    private static readonly object writeLock = new();
    private static ILogSink[] sinks = Array.Empty<ILogSink>();
    private static StreamWriter? file;
    private static volatile int level = (int)LogLevel.All;

    public static LogLevel Level
    {
        get => (LogLevel)level;
        set => level = (int)value;
    }

    /// <summary>Whether lines go to the standard error stream.</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>The log file written now, or null.</summary>
    public static string? LogFilePath { get; private set; }

    public static Logger GetLogger(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return loggers.GetOrAdd(name, n => new Logger(n));
    }

    /// <summary>The logger named after the type's short name.</summary>
    public static Logger GetLogger(Type type) => GetLogger(type.Name);

    /// <summary>True when a line of <paramref name="lineLevel"/> is written under the current global level.</summary>
    public static bool IsEnabled(LogLevel lineLevel) =>
        lineLevel is > LogLevel.All and < LogLevel.Off && (int)lineLevel >= level;

    /// <summary>
    /// Starts the log file <see cref="LogFileName"/> in <paramref name="folder"/> (made when missing); the file of the
    /// previous run is kept beside it with the suffix ".1". Null stops the file sink.
    /// </summary>
    public static void SetLogFolder(string? folder)
    {
        lock (writeLock)
        {
            file?.Dispose();
            file = null;
            LogFilePath = null;
            if (string.IsNullOrEmpty(folder))
                return;
            Directory.CreateDirectory(folder);
            string path = Path.Combine(folder, LogFileName);
            if (File.Exists(path))
                File.Move(path, path + ".1", overwrite: true);
            var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
            LogFilePath = path;
        }
    }

    public static void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (writeLock)
            sinks = sinks.Append(sink).ToArray();
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (writeLock)
            sinks = sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
    }

    internal static void Write(LogLevel lineLevel, string name, string message, Exception? exception)
    {
        var entry = new LogEntry(DateTime.Now, lineLevel, name, message, exception);
        lock (writeLock)
        {
            // A failing sink (full disk, closed stream) must not break the caller or starve the other sinks.
            if (ConsoleEnabled || file is not null)
            {
                string text = entry.Text;
                if (ConsoleEnabled)
                    Try(() => Console.Error.WriteLine(text));
                if (file is not null)
                    Try(() => file.WriteLine(text));
            }
            foreach (ILogSink sink in sinks)
                Try(() => sink.Write(entry));
        }
    }

    private static void Try(Action write)
    {
        try
        {
            write();
        }
        catch (Exception)
        {
        }
    }
}

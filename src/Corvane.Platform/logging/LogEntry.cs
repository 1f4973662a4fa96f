using System.Globalization;

namespace Corvane.Logging;

/// <summary>One written log line.</summary>
public sealed record LogEntry(DateTime Time, LogLevel Level, string LoggerName, string Message, Exception? Exception)
{
    /// <summary>The line as the sinks write it; an exception follows on the next lines.</summary>
    public string Text
    {
        get
        {
            string line = string.Create(CultureInfo.InvariantCulture,
                $"{Time:yyyy-MM-dd HH:mm:ss.fff} [{LevelName(Level)}] {LoggerName} - {Message}");
            return Exception is null ? line : line + Environment.NewLine + Exception;
        }
    }

    internal static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Debug => "DEBUG",
        LogLevel.Info => "INFO",
        LogLevel.Warn => "WARN",
        LogLevel.Error => "ERROR",
        LogLevel.Fatal => "FATAL",
        _ => level.ToString().ToUpperInvariant(),
    };
}

/*
 * Gives callers one logging method per level and turns what they pass into a finished message
 * string. The level-named methods all end in Log or LogFormat, which ask LogManager.IsEnabled
 * first and then hand the text to LogManager.Write, where the sinks are served. A logger holds
 * just its name, so a change of the global level counts from its next call.
 */
using System.Globalization;

namespace Corvane.Logging;

/// <summary>
/// A named logger of the facade. Every line passes the one global level of <see cref="LogManager"/>;
/// the format forms build their text only when the level admits the line.
/// </summary>
public sealed class Logger
{
    internal Logger(string name) => Name = name;

    public string Name { get; }

    public bool IsDebugEnabled => LogManager.IsEnabled(LogLevel.Debug);
    public bool IsInfoEnabled => LogManager.IsEnabled(LogLevel.Info);
    public bool IsWarnEnabled => LogManager.IsEnabled(LogLevel.Warn);
    public bool IsErrorEnabled => LogManager.IsEnabled(LogLevel.Error);
    public bool IsFatalEnabled => LogManager.IsEnabled(LogLevel.Fatal);

    public void Debug(object? message, Exception? exception = null) => Log(LogLevel.Debug, message, exception);
    public void Info(object? message, Exception? exception = null) => Log(LogLevel.Info, message, exception);
    public void Warn(object? message, Exception? exception = null) => Log(LogLevel.Warn, message, exception);
    public void Error(object? message, Exception? exception = null) => Log(LogLevel.Error, message, exception);
    public void Fatal(object? message, Exception? exception = null) => Log(LogLevel.Fatal, message, exception);

    /// <summary>
    /// The caller builds the argument array before the level is checked, so costly arguments are
    /// worth guarding with IsDebugEnabled.
    /// </summary>
    public void DebugFormat(string format, params object?[] args) => LogFormat(LogLevel.Debug, format, args);
    public void InfoFormat(string format, params object?[] args) => LogFormat(LogLevel.Info, format, args);
    public void WarnFormat(string format, params object?[] args) => LogFormat(LogLevel.Warn, format, args);
    public void ErrorFormat(string format, params object?[] args) => LogFormat(LogLevel.Error, format, args);
    public void FatalFormat(string format, params object?[] args) => LogFormat(LogLevel.Fatal, format, args);

    public void Log(LogLevel level, object? message, Exception? exception = null)
    {
        // IsEnabled refuses All and Off, so a line logged at either is dropped. The message is
        // converted here, outside the facade's lock and its catch: an exception from its ToString
        // reaches the caller.
        if (LogManager.IsEnabled(level))
            LogManager.Write(level, Name, Convert.ToString(message, CultureInfo.InvariantCulture) ?? "", exception);
    }

    public void LogFormat(LogLevel level, string format, params object?[] args)
    {
        if (LogManager.IsEnabled(level))
            LogManager.Write(level, Name, Format(format, args), null);
    }

    // A bad format string must not take the caller down: the raw format and its arguments are written instead.
    internal static string Format(string format, object?[]? args)
    {
        // Without arguments the text is not parsed, so braces in it stay literal.
        if (args is null || args.Length == 0)
            return format;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            // For example "{0} of {1}" with the single argument 5 gives "{0} of {1} [5]".
            return format + " [" + string.Join(", ", args.Select(a => Convert.ToString(a, CultureInfo.InvariantCulture))) + "]";
        }
    }
}

namespace Corvane.Logging;

/// <summary>Levels of the logging facade. The global level admits a line when the line's level is at least the global one.</summary>
public enum LogLevel
{
    All = 0,
    Debug = 1,
    Info = 2,
    Warn = 3,
    Error = 4,
    Fatal = 5,
    Off = 6,
}

namespace Expora.Platform;

/// <summary>Severity of a log line.</summary>
public enum LogLevel
{
    /// <summary>Lines that repeat in normal use (per key press, per page frame): the log file keeps them, the console only with --verbose.</summary>
    Debug = -1,
    Info = 0,
    Warning = 1,
    Error = 2,
}

namespace Expora.Platform;

internal static class LogFormat
{
    /// <summary>The one-line form used by the console and the log file.</summary>
    public static string Line(in LogEntry entry)
    {
        var level = entry.Level switch
        {
            LogLevel.Warning => "WARN ",
            LogLevel.Error => "ERROR",
            LogLevel.Debug => "DEBUG",
            _ => "INFO ",
        };
        var context = entry.Context is { } c ? $" [{c.Name}]" : "";
        return $"{entry.TimeUtc:HH:mm:ss.fff} {level}{context} {entry.Message}";
    }
}

namespace Expora.Platform;

/// <summary>One line of the log: its text, level, optional context object and when it was written.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, SceneObject? Context, DateTime TimeUtc)
{
    public override string ToString() => Level == LogLevel.Info ? Message : $"{Level}: {Message}";
}

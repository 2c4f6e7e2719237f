namespace Expora.Platform;

/// <summary>Where log lines go. Sinks may be called from any thread, one line at a time.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}

using System.Globalization;

namespace Expora.Platform;

/// <summary>
/// The log of one engine: fans each line out to its sinks. Safe to call from any thread, so the
/// web view and request layers can log from their own threads.
/// </summary>
public sealed class Logger
{
    private ILogSink[] sinks = [];
    private readonly Lock gate = new();

    public void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (gate) sinks = [.. sinks, sink];
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (gate) sinks = sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
    }

    public void Write(LogLevel level, string? message, SceneObject? context = null)
    {
        var entry = new LogEntry(level, message ?? "", context, DateTime.UtcNow);
        var current = sinks;
        foreach (var sink in current)
        {
            try { sink.Write(entry); }
            catch (IOException) { /* a full disk must not take the program down through its log */ }
        }
    }

    public void Debug(string? message, SceneObject? context = null) => Write(LogLevel.Debug, message, context);
    public void Info(string? message, SceneObject? context = null) => Write(LogLevel.Info, message, context);
    public void Warning(string? message, SceneObject? context = null) => Write(LogLevel.Warning, message, context);
    public void Error(string? message, SceneObject? context = null) => Write(LogLevel.Error, message, context);

    public void Format(LogLevel level, SceneObject? context, string format, params object?[] args) =>
        Write(level, string.Format(CultureInfo.InvariantCulture, format, args), context);

    /// <summary>An exception from a hook or task: error level, with the type and message and the stack.</summary>
    public void Exception(Exception exception, SceneObject? context = null)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(LogLevel.Error, $"{exception.GetType().Name}: {exception.Message}\n{exception.StackTrace}", context);
    }
}

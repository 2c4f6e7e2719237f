namespace Expora.Platform;

/// <summary>
/// The platform log as the app calls it. Lines go to the log of the engine running on the calling
/// thread; a thread with no engine writes to a console-only fallback so that nothing is lost.
/// </summary>
public static class Log
{
    private static readonly Lazy<Logger> Fallback = new(() =>
    {
        var logger = new Logger();
        logger.AddSink(new ConsoleLogSink());
        return logger;
    });

    /// <summary>The log of the current thread's engine, or the console fallback.</summary>
    public static Logger Current => Engine.CurrentOrNull?.Logger ?? Fallback.Value;

    public static void Info(object? message, SceneObject? context = null) => Current.Info(message?.ToString(), context);
    public static void Warning(object? message, SceneObject? context = null) => Current.Warning(message?.ToString(), context);
    public static void Error(object? message, SceneObject? context = null) => Current.Error(message?.ToString(), context);

    public static void InfoFormat(string format, params object?[] args) => Current.Format(LogLevel.Info, null, format, args);
    public static void InfoFormat(SceneObject? context, string format, params object?[] args) => Current.Format(LogLevel.Info, context, format, args);
    public static void WarningFormat(string format, params object?[] args) => Current.Format(LogLevel.Warning, null, format, args);
    public static void WarningFormat(SceneObject? context, string format, params object?[] args) => Current.Format(LogLevel.Warning, context, format, args);
    public static void ErrorFormat(string format, params object?[] args) => Current.Format(LogLevel.Error, null, format, args);
    public static void ErrorFormat(SceneObject? context, string format, params object?[] args) => Current.Format(LogLevel.Error, context, format, args);

    public static void Exception(Exception exception, SceneObject? context = null) => Current.Exception(exception, context);
}

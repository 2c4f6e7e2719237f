using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using Expora.Platform;
using PlatformLog = Expora.Platform.Log;

/// <summary>
/// Log lines of components, tagged per class and pointing at the component's scene object. The
/// tag is looked up by the class the call site names, so a class logging itself meets the tag it
/// registered for its own instances.
/// </summary>
public static class DebugEx
{
    private static readonly Dictionary<Type, string> typeToTag = [];
    private static readonly Lock gate = new();

    /// <summary>Puts "[tag] " in front of every later line of the component's class.</summary>
    public static void RegisterTag(this Component component, string tag)
    {
        ArgumentNullException.ThrowIfNull(component);
        lock (gate) typeToTag[component.GetType()] = "[" + tag + "] ";
    }

    public static void Log<T>(this T component, object? message) where T : Component =>
        PlatformLog.Current.Write(LogLevel.Info, Text(ApplyTagIfTagWasAssigned<T>(message)), ContextOf(component));

    public static void LogWarning<T>(this T component, object? message) where T : Component =>
        PlatformLog.Current.Write(LogLevel.Warning, Text(ApplyTagIfTagWasAssigned<T>(message)), ContextOf(component));

    public static void LogError<T>(this T component, object? message) where T : Component =>
        PlatformLog.Current.Write(LogLevel.Error, Text(ApplyTagIfTagWasAssigned<T>(message)), ContextOf(component));

    public static void LogFormat<T>(this T component, string format, params string[] args) where T : Component =>
        PlatformLog.Current.Format(LogLevel.Info, ContextOf(component), ApplyTagIfTagWasAssigned<T>(format), args);

    public static void LogWarningFormat<T>(this T component, string format, params string[] args) where T : Component =>
        PlatformLog.Current.Format(LogLevel.Warning, ContextOf(component), ApplyTagIfTagWasAssigned<T>(format), args);

    public static void LogErrorFormat<T>(this T component, string format, params string[] args) where T : Component =>
        PlatformLog.Current.Format(LogLevel.Error, ContextOf(component), ApplyTagIfTagWasAssigned<T>(format), args);

    // Kept so call sites written against checked builds still compile; checks are off in this app.
#pragma warning disable IDE0060
    public static void Assert<T>(this T component, bool condition) where T : Component { }

    public static void Assert<T>(this T component, string message, bool condition) where T : Component { }
#pragma warning restore IDE0060

    /// <summary>Logs "I'm in " and the calling method.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void PrintMethodName()
    {
        var method = new StackFrame(1, false).GetMethod();
        PlatformLog.Current.Info("I'm in " + method);
    }

    /// <summary>
    /// Logs "I'm in " and the calling method (with <paramref name="context"/>), then one line per
    /// value paired with the caller's parameter at the same position.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void PrintMethodName(SceneObject? context, params object?[] values)
    {
        var method = new StackFrame(1, false).GetMethod();
        PlatformLog.Current.Info("I'm in " + method, context);
        var parameters = method?.GetParameters() ?? [];
        var text = new StringBuilder();
        values ??= [];
        for (var i = 0; i < values.Length; i++)
        {
            // More values than parameters: still shown, by position, rather than dropped.
            var (type, name) = i < parameters.Length
                ? (parameters[i].ParameterType.Name, parameters[i].Name ?? "#" + i.ToString(CultureInfo.InvariantCulture))
                : ("?", "#" + i.ToString(CultureInfo.InvariantCulture));
            text.Append(type).Append(": ").Append(name).Append(" = ").Append(values[i]?.ToString() ?? "null").Append('\n');
        }
        PlatformLog.Current.Info(text.ToString());
    }

    private static string ApplyTagIfTagWasAssigned<T>(string message)
    {
        var prefix = PrefixOf(typeof(T));
        return prefix is null ? message : prefix + message;
    }

    private static object? ApplyTagIfTagWasAssigned<T>(object? message)
    {
        var prefix = PrefixOf(typeof(T));
        return prefix is null ? message : prefix + message?.ToString();
    }

    private static string? PrefixOf(Type type)
    {
        lock (gate) return typeToTag.GetValueOrDefault(type);
    }

    private static string? Text(object? message) => message?.ToString();

    private static SceneObject ContextOf(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        return component.SceneObject;
    }
}

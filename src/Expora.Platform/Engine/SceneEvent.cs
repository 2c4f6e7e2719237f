using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Expora.Platform;

/// <summary>
/// One call a scene file binds into an event list: a public method (or settable property) of a
/// scene object or component, with no argument or one fixed argument. It is bound to a delegate
/// once, when it is added, so invoking it never looks anything up.
/// </summary>
public sealed class PersistentCall
{
    private readonly Action? plain;
    private readonly Delegate? dynamic;

    // Compiled ahead of time there is no code for delegate types made at run time: such a call
    // goes through reflection, which boxes its value (only when the event fires, never per frame).
    private readonly Type? reflectedValueType;

    private PersistentCall(EngineObject target, MethodInfo method, bool hasArgument, object? argument, Type? dynamicType)
    {
        Target = target;
        Method = method;
        HasArgument = hasArgument;
        Argument = argument;
        if (dynamicType is null) plain = Bind(target, method, hasArgument, argument);
        else if (RuntimeFeature.IsDynamicCodeSupported) dynamic = MakeDynamic(target, method, dynamicType);
        else reflectedValueType = dynamicType;
    }

    /// <summary>The object or component the call runs on.</summary>
    public EngineObject Target { get; }

    /// <summary>The method the call was bound to.</summary>
    public MethodInfo Method { get; }

    /// <summary>The method's name, or the property's name for a setter.</summary>
    public string Operation => Method.IsSpecialName && Method.Name.StartsWith("set_", StringComparison.Ordinal) ? Method.Name[4..] : Method.Name;

    /// <summary>True when the call passes a fixed argument.</summary>
    public bool HasArgument { get; }

    public object? Argument { get; }

    /// <summary>True when the call receives the value the event is invoked with.</summary>
    public bool IsDynamic => dynamic is not null || reflectedValueType is not null;

    internal void Invoke()
    {
        if (!EngineObject.IsLive(Target)) return;
        plain?.Invoke();
    }

    internal void Invoke<T>(T value)
    {
        if (!EngineObject.IsLive(Target)) return;
        if (dynamic is Action<T> d) d(value);
        else if (reflectedValueType is { } t && (value is null ? !t.IsValueType : t.IsInstanceOfType(value))) Method.Invoke(Target, BindingFlags.DoNotWrapExceptions, null, [value], null);
        else plain?.Invoke();
    }

    internal PersistentCall Retarget(EngineObject target) =>
        ReferenceEquals(target, Target) ? this : new PersistentCall(target, Method, HasArgument, Argument, IsDynamic ? Method.GetParameters()[0].ParameterType : null);

    /// <summary>
    /// The public methods named <paramref name="operation"/> on <paramref name="targetType"/> that
    /// an event can call: no parameter, or one (property setters count as one-parameter methods).
    /// </summary>
    public static MethodInfo[] Candidates(Type targetType, string operation)
    {
        ArgumentNullException.ThrowIfNull(targetType);
        ArgumentNullException.ThrowIfNull(operation);
        var methods = targetType.GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .Where(m => m.Name == operation && !m.IsGenericMethodDefinition && m.ReturnType == typeof(void) && m.GetParameters().Length <= 1)
            .ToList();
        var property = targetType.GetProperty(operation, BindingFlags.Instance | BindingFlags.Public);
        if (property?.SetMethod is { IsPublic: true } setter && property.GetIndexParameters().Length == 0) methods.Add(setter);
        return [.. methods];
    }

    /// <summary>Binds a call with no argument; fails when the target has no such operation.</summary>
    public static PersistentCall Create(EngineObject target, string operation)
    {
        ArgumentNullException.ThrowIfNull(target);
        var method = Candidates(target.GetType(), operation).FirstOrDefault(m => m.GetParameters().Length == 0)
            ?? throw new ArgumentException(NoOperation(target.GetType(), operation, "no argument"), nameof(operation));
        return new PersistentCall(target, method, false, null, null);
    }

    /// <summary>Binds a call with a fixed argument, choosing the overload whose parameter takes it.</summary>
    public static PersistentCall Create(EngineObject target, string operation, object? argument)
    {
        ArgumentNullException.ThrowIfNull(target);
        var method = Candidates(target.GetType(), operation).FirstOrDefault(m => m.GetParameters() is [var p] && Accepts(p.ParameterType, argument))
            ?? throw new ArgumentException(NoOperation(target.GetType(), operation, argument is null ? "a null argument" : $"an argument of type {argument.GetType().Name}"), nameof(operation));
        return new PersistentCall(target, method, true, argument, null);
    }

    /// <summary>Binds a call of a one-parameter method on the given method (the scene loader picks it).</summary>
    public static PersistentCall Create(EngineObject target, MethodInfo method, bool hasArgument, object? argument, bool dynamic = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(method);
        if (!method.DeclaringType!.IsInstanceOfType(target)) throw new ArgumentException($"{method.Name} is not an operation of {target.GetType().Name}.", nameof(method));
        var parameters = method.GetParameters();
        if (dynamic && parameters.Length != 1) throw new ArgumentException($"{method.Name} takes no value to pass on.", nameof(method));
        if (!dynamic && parameters.Length != (hasArgument ? 1 : 0)) throw new ArgumentException($"{method.Name} takes {parameters.Length} argument(s).", nameof(method));
        if (hasArgument && !Accepts(parameters[0].ParameterType, argument)) throw new ArgumentException($"{method.Name} does not take {argument?.GetType().Name ?? "null"}.", nameof(argument));
        return new PersistentCall(target, method, hasArgument, argument, dynamic ? parameters[0].ParameterType : null);
    }

    private static string NoOperation(Type type, string operation, string what) =>
        $"{type.Name} has no public operation '{operation}' taking {what}.";

    private static bool Accepts(Type parameter, object? argument) =>
        argument is null ? !parameter.IsValueType || Nullable.GetUnderlyingType(parameter) is not null : parameter.IsInstanceOfType(argument);

    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "Only with dynamic code; compiled ahead of time the call goes through reflection.")]
    private static Delegate MakeDynamic(EngineObject target, MethodInfo method, Type valueType) =>
        method.CreateDelegate(typeof(Action<>).MakeGenericType(valueType), target);

    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "Only with dynamic code; compiled ahead of time the call goes through reflection.")]
    private static Action Bind(EngineObject target, MethodInfo method, bool hasArgument, object? argument)
    {
        if (!hasArgument) return method.CreateDelegate<Action>(target);
        if (!RuntimeFeature.IsDynamicCodeSupported)
        {
            object?[] arguments = [argument];
            return () => method.Invoke(target, BindingFlags.DoNotWrapExceptions, null, arguments, null);
        }
        var binder = typeof(PersistentCall).GetMethod(nameof(BindFixed), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(method.GetParameters()[0].ParameterType);
        return (Action)binder.Invoke(null, [target, method, argument])!;
    }

    private static Action BindFixed<TArg>(EngineObject target, MethodInfo method, object? argument)
    {
        var call = method.CreateDelegate<Action<TArg>>(target);
        var value = (TArg)argument!;
        return () => call(value);
    }
}

/// <summary>
/// Shared part of the event lists: calls bound from the scene file and listeners added at run
/// time. Invoking walks arrays that are replaced, never changed, when the lists change, so a
/// listener may add or remove listeners while it runs and an invoke never allocates.
/// </summary>
public abstract class SceneEventBase
{
    private PersistentCall[] persistent = [];

    public IReadOnlyList<PersistentCall> PersistentCalls => persistent;

    public int PersistentCallCount => persistent.Length;

    /// <summary>Adds a call bound from a scene file (or built by code the same way).</summary>
    public void AddPersistentCall(PersistentCall call)
    {
        ArgumentNullException.ThrowIfNull(call);
        persistent = [.. persistent, call];
    }

    public void RemoveAllPersistentCalls() => persistent = [];

    private protected PersistentCall[] Persistent => persistent;

    private protected void CopyRemapped(SceneEventBase copy, Func<object?, object?> remap)
    {
        var calls = new PersistentCall[persistent.Length];
        for (var i = 0; i < calls.Length; i++)
        {
            var call = persistent[i];
            calls[i] = remap(call.Target) is EngineObject target ? call.Retarget(target) : call;
        }
        copy.persistent = calls;
    }

    /// <summary>An exception from one call is logged with its object and the rest still run.</summary>
    private protected static void Report(Exception e, object? target)
    {
        var context = target switch
        {
            SceneObject so => so,
            Component { IsAttached: true } c => c.SceneObject,
            _ => null,
        };
        var engine = context?.Engine ?? Engine.CurrentOrNull;
        if (engine is null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e).Throw();
        engine.Logger.Exception(e, context);
    }
}

/// <summary>
/// An event list with no value: a button's click, an app component's back or click list.
/// Run-time listeners are not copied by <see cref="EngineObject.Instantiate{T}(T, Transform?)"/>;
/// bound calls are, pointing at the clone where their target was in the cloned hierarchy.
/// </summary>
public sealed class SceneEvent : SceneEventBase, ICloneRemappable
{
    private Action[] listeners = [];

    public int ListenerCount => listeners.Length;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners = [.. listeners, listener];
    }

    /// <summary>Removes the last registration of <paramref name="listener"/>, if any.</summary>
    public void RemoveListener(Action listener)
    {
        var index = Array.LastIndexOf(listeners, listener);
        if (index < 0) return;
        var next = new Action[listeners.Length - 1];
        Array.Copy(listeners, 0, next, 0, index);
        Array.Copy(listeners, index + 1, next, index, next.Length - index);
        listeners = next;
    }

    /// <summary>Removes the run-time listeners; the calls bound from the scene stay.</summary>
    public void RemoveAllListeners() => listeners = [];

    /// <summary>Runs the bound calls in order, then the run-time listeners in the order they were added.</summary>
    public void Invoke()
    {
        var calls = Persistent;
        for (var i = 0; i < calls.Length; i++)
        {
            try { calls[i].Invoke(); }
            catch (Exception e) { Report(e, calls[i].Target); }
        }
        var current = listeners;
        for (var i = 0; i < current.Length; i++)
        {
            try { current[i](); }
            catch (Exception e) { Report(e, current[i].Target); }
        }
    }

    public object CloneRemapped(Func<object?, object?> remap)
    {
        ArgumentNullException.ThrowIfNull(remap);
        var copy = new SceneEvent();
        CopyRemapped(copy, remap);
        return copy;
    }
}

/// <summary>
/// An event list that passes a value, such as an input field's text on change or end of edit.
/// Bound calls either pass their fixed argument or, when bound as dynamic, receive the value.
/// </summary>
public sealed class SceneEvent<T> : SceneEventBase, ICloneRemappable
{
    private Action<T>[] listeners = [];

    public int ListenerCount => listeners.Length;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners = [.. listeners, listener];
    }

    public void RemoveListener(Action<T> listener)
    {
        var index = Array.LastIndexOf(listeners, listener);
        if (index < 0) return;
        var next = new Action<T>[listeners.Length - 1];
        Array.Copy(listeners, 0, next, 0, index);
        Array.Copy(listeners, index + 1, next, index, next.Length - index);
        listeners = next;
    }

    public void RemoveAllListeners() => listeners = [];

    public void Invoke(T value)
    {
        var calls = Persistent;
        for (var i = 0; i < calls.Length; i++)
        {
            try { calls[i].Invoke(value); }
            catch (Exception e) { Report(e, calls[i].Target); }
        }
        var current = listeners;
        for (var i = 0; i < current.Length; i++)
        {
            try { current[i](value); }
            catch (Exception e) { Report(e, current[i].Target); }
        }
    }

    public object CloneRemapped(Func<object?, object?> remap)
    {
        ArgumentNullException.ThrowIfNull(remap);
        var copy = new SceneEvent<T>();
        CopyRemapped(copy, remap);
        return copy;
    }
}

using System.Collections.Concurrent;
using System.Reflection;

namespace Expora.Platform;

/// <summary>
/// A state machine over an enumeration, bound to an owner component whose methods
/// <c>&lt;State&gt;_Enter</c> and <c>&lt;State&gt;_Exit</c> (any visibility, no arguments, either
/// may be absent) run on each change. Handlers are found once per owner class.
/// </summary>
public sealed class StateMachine<TState> where TState : struct, Enum
{
    private static readonly TState[] Values = Enum.GetValues<TState>();
    private static readonly ConcurrentDictionary<Type, (MethodInfo? Enter, MethodInfo? Exit)[]> HandlerCache = new();

    private readonly Action?[] enter;
    private readonly Action?[] exit;
    private int currentIndex = -1;

    private StateMachine(object owner)
    {
        var methods = HandlerCache.GetOrAdd(owner.GetType(), FindHandlers);
        enter = new Action?[Values.Length];
        exit = new Action?[Values.Length];
        for (var i = 0; i < Values.Length; i++)
        {
            enter[i] = methods[i].Enter?.CreateDelegate<Action>(owner);
            exit[i] = methods[i].Exit?.CreateDelegate<Action>(owner);
        }
        LastState = Values.Length > 0 ? Values[0] : default;
    }

    /// <summary>Binds a new state machine to <paramref name="owner"/>; there is no current state until the first change.</summary>
    public static StateMachine<TState> Initialize(object owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        return new StateMachine<TState>(owner);
    }

    /// <summary>False until the first change.</summary>
    public bool HasState => currentIndex >= 0;

    /// <summary>The current state (the first value of the enumeration before the first change).</summary>
    public TState State => currentIndex >= 0 ? Values[currentIndex] : LastState;

    /// <summary>The state before the current one; the first value of the enumeration while there was none.</summary>
    public TState LastState { get; private set; }

    /// <summary>
    /// Leaves the current state (its exit handler) and enters <paramref name="next"/> (its entry
    /// handler), synchronously. A change to the current state does nothing; a change asked from
    /// inside an entry handler is carried out at once; one asked from inside an exit handler is
    /// carried out once the change under way has entered its state.
    /// </summary>
    public void ChangeState(TState next)
    {
        var nextIndex = IndexOf(next);
        if (nextIndex < 0) throw new ArgumentOutOfRangeException(nameof(next), next, $"{next} is not a value of {typeof(TState).Name}.");
        if (exiting)
        {
            // Asked from an exit handler: the change under way finishes first, then this one runs.
            pendingIndex = nextIndex;
            return;
        }
        if (nextIndex == currentIndex) return;
        var previous = currentIndex;
        if (previous >= 0)
        {
            exiting = true;
            try { exit[previous]?.Invoke(); }
            finally { exiting = false; }
            LastState = Values[previous];
        }
        currentIndex = nextIndex;
        enter[nextIndex]?.Invoke();
        if (pendingIndex >= 0)
        {
            var pending = pendingIndex;
            pendingIndex = -1;
            ChangeState(Values[pending]);
        }
    }

    private bool exiting;
    private int pendingIndex = -1;

    private static int IndexOf(TState state)
    {
        var comparer = EqualityComparer<TState>.Default;
        for (var i = 0; i < Values.Length; i++)
        {
            if (comparer.Equals(Values[i], state)) return i;
        }
        return -1;
    }

    private static (MethodInfo? Enter, MethodInfo? Exit)[] FindHandlers(Type ownerType)
    {
        var result = new (MethodInfo?, MethodInfo?)[Values.Length];
        for (var i = 0; i < Values.Length; i++)
        {
            var name = Values[i].ToString();
            result[i] = (Find(ownerType, name + "_Enter"), Find(ownerType, name + "_Exit"));
        }
        return result;
    }

    private static MethodInfo? Find(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            var method = t.GetMethod(name, flags, Type.EmptyTypes);
            if (method is not null && method.ReturnType == typeof(void)) return method;
        }
        return null;
    }
}

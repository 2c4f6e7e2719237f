
/*
 * Covers events that hold two kinds of handler: persistent calls, bound to a target object and a
 * method name, and listeners added at run time as delegates. Invoking runs the persistent calls
 * first and the listeners after them. Clicker is the bound target; its methods note each call in
 * Seen or Count, so the tests can read back order and arguments. A memory log sink catches the
 * errors that the event reports instead of throwing.
 */
namespace Expora.Platform.Tests;

internal sealed class Clicker : ScriptBehaviour
{
    public SceneEvent onClick = new();
    public SceneEvent<string> onText = new();
    public List<string> Seen = [];
    public int Count;

    public void Tap() => Seen.Add("tap");
    public void Say(string word) => Seen.Add(word);
    public void Add(int n) => Count += n;
    public void Fail() => throw new InvalidOperationException("boom");
}

public sealed class SceneEventTests : IDisposable
{
    private readonly Engine engine = new();
    private readonly MemoryLogSink log = new();

    /// <summary>
    /// The sink must be attached before an event is invoked, because a failing call shows up
    /// nowhere but in the log.
    /// </summary>
    public SceneEventTests() => engine.Logger.AddSink(log);

    public void Dispose() => engine.Dispose();

    [Fact]
    public void Bound_calls_run_in_order_then_listeners_and_an_exception_stops_only_its_call()
    {
        var c = new SceneObject("btn").AddComponent<Clicker>();
        var e = new SceneEvent();
        e.AddPersistentCall(PersistentCall.Create(c, "Tap"));
        e.AddPersistentCall(PersistentCall.Create(c, "Fail"));
        e.AddPersistentCall(PersistentCall.Create(c, "Say", "fixed"));
        e.AddPersistentCall(PersistentCall.Create(c, "Add", 3));
        // Deactivates the object that owns the other targets. The listeners still run after it,
        // and so do the bound calls of the second Invoke.
        e.AddPersistentCall(PersistentCall.Create(c.SceneObject, "SetActive", false));
        // A named local function, because removal needs an equal delegate; a second lambda with
        // the same body would not match.
        void Listener() => c.Seen.Add("listener");
        e.AddListener(Listener);
        e.AddListener(() => c.Seen.Add("second"));

        e.Invoke();
        Assert.Equal(["tap", "fixed", "listener", "second"], c.Seen);
        Assert.Equal(3, c.Count);
        Assert.False(c.SceneObject.ActiveSelf);
        Assert.Contains(log.Entries, x => x.Level == LogLevel.Error && x.Message.Contains("boom", StringComparison.Ordinal));

        c.Seen.Clear();
        e.RemoveListener(Listener);
        e.Invoke();
        Assert.Equal(["tap", "fixed", "second"], c.Seen);
        e.RemoveAllListeners();
        Assert.Equal(0, e.ListenerCount);
        Assert.Equal(5, e.PersistentCallCount);
    }

    [Fact]
    public void Listener_added_during_invoke_runs_next_time_and_a_destroyed_target_is_skipped()
    {
        var c = new SceneObject("btn").AddComponent<Clicker>();
        var e = new SceneEvent();
        e.AddPersistentCall(PersistentCall.Create(c, "Tap"));
        // The first Invoke does not reach the listener added while it runs. The second runs it
        // once and skips Tap, whose target is destroyed by then, so "late" is the one new entry.
        e.AddListener(() => e.AddListener(() => c.Seen.Add("late")));
        e.Invoke();
        Assert.Equal(["tap"], c.Seen);
        EngineObject.DestroyImmediate(c.SceneObject);
        e.Invoke();
        Assert.Equal(["tap", "late"], c.Seen);
    }

    [Fact]
    public void Typed_event_passes_its_value_to_dynamic_calls_and_listeners()
    {
        var c = new SceneObject("field").AddComponent<Clicker>();
        var e = new SceneEvent<string>();
        // A dynamic call receives the value given to Invoke, here "hello", while the next call
        // keeps its stored "fixed".
        e.AddPersistentCall(PersistentCall.Create(c, typeof(Clicker).GetMethod("Say")!, false, null, dynamic: true));
        e.AddPersistentCall(PersistentCall.Create(c, "Say", "fixed"));
        e.AddListener(v => c.Seen.Add("l:" + v));
        e.Invoke("hello");
        Assert.Equal(["hello", "fixed", "l:hello"], c.Seen);
    }

    [Theory]
    [InlineData("Nope", null)]
    [InlineData("Say", 5)]
    [InlineData("Add", "x")]
    public void Binding_an_unknown_operation_or_wrong_argument_fails_at_once(string op, object? arg)
    {
        var c = new SceneObject("x").AddComponent<Clicker>();
        // A null argument selects the overload without one. The cases cover a missing method, a
        // number for a string parameter and a string for a number; each fails when bound, not when
        // invoked.
        var error = Assert.Throws<ArgumentException>(() => arg is null ? PersistentCall.Create(c, op) : PersistentCall.Create(c, op, arg));
        Assert.Contains($"'{op}'", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Instantiate_points_bound_calls_at_the_clone_and_leaves_outside_targets()
    {
        var outside = new SceneObject("outside").AddComponent<Clicker>();
        var root = new SceneObject("root");
        var inner = root.AddComponent<Clicker>();
        inner.onClick.AddPersistentCall(PersistentCall.Create(inner, "Tap"));
        inner.onClick.AddPersistentCall(PersistentCall.Create(outside, "Say", "out"));
        inner.onClick.AddListener(() => inner.Seen.Add("runtime"));

        // Cloning through a component returns the matching component of the new object. Its bound
        // call to Tap now targets the clone, while the call to the outside object keeps its
        // target. Runtime listeners are not copied, so inner.Seen stays empty.
        var clone = EngineObject.Instantiate(inner);
        Assert.NotSame(inner.onClick, clone.onClick);
        clone.onClick.Invoke();
        Assert.Equal(["tap"], clone.Seen);
        Assert.Empty(inner.Seen);
        Assert.Equal(["out"], outside.Seen);
        Assert.Equal(0, clone.onClick.ListenerCount);
    }
}

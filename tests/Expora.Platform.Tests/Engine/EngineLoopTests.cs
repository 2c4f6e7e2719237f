
/*
 * Checks what the engine does with components and queued work inside and between frames: fixed
 * physics steps, pointer events, posted callbacks, required companions and hierarchy searches.
 * Each test has its own engine, which must exist before a SceneObject is made, as the objects are
 * not handed one. The small components above the tests record what reached them, and the tests
 * compare those records after calling Step or a dispatch method.
 */
namespace Expora.Platform.Tests;

internal sealed class Physics : ScriptBehaviour
{
    public List<float> Steps = [];
    public int Pointer;
    /// <summary>
    /// Stores the delta seen inside the hook, so a test can tell the fixed step length from the
    /// length of the frame.
    /// </summary>
    protected internal override void FixedUpdate() => Steps.Add(Time.DeltaTime);
    protected internal override void OnPointerDown() => Pointer++;
}

internal sealed class Companion : Component
{
}

[RequireComponent(typeof(Companion), typeof(Physics))]
internal sealed class NeedsCompanions : ScriptBehaviour
{
    public bool SawCompanions;
    /// <summary>
    /// Runs inside AddComponent on an active object, so it is true just when both companions were
    /// added before this component woke.
    /// </summary>
    protected internal override void Awake() => SawCompanions = GetComponent<Companion>() is not null && GetComponent<Physics>() is not null;
}

public sealed class EngineLoopTests : IDisposable
{
    private readonly Engine engine = new();
    private readonly MemoryLogSink log = new();

    public EngineLoopTests() => engine.Logger.AddSink(log);

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// With steps of 0.02 s, a 0.05 s frame holds two and leaves 0.01 s over, while 0.019 s falls
    /// short of one. The clamped stall gives 0.333 / 0.02 = 16.7, hence 16.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.05f }, 2)]
    [InlineData(new[] { 0.05f, 0.01f }, 3)]        // the 0.01 carried over completes a step
    [InlineData(new[] { 0.019f }, 0)]
    [InlineData(new[] { 10f }, 16)]                // a stall counts as 1/3 s: 16 steps, not 500
    public void Physics_steps_are_fixed_accumulated_and_clamped(float[] frames, int steps)
    {
        var p = new SceneObject("P").AddComponent<Physics>();
        // Physics steps come before the first-frame work, so a new component's first frame has none.
        engine.Step(0);
        foreach (var f in frames) engine.Step(f);
        Assert.Equal(steps, p.Steps.Count);
        Assert.All(p.Steps, d => Assert.Equal(0.02f, d));
    }

    [Fact]
    public void Pointer_down_reaches_enabled_behaviours_of_an_active_object_only()
    {
        // Of the three dispatches below just the first counts: the second meets a disabled
        // component and the third an enabled one on an inactive object.
        var p = new SceneObject("P").AddComponent<Physics>();
        engine.DispatchPointerDown(p.SceneObject);
        p.Enabled = false;
        engine.DispatchPointerDown(p.SceneObject);
        p.Enabled = true;
        p.SceneObject.SetActive(false);
        engine.DispatchPointerDown(p.SceneObject);
        Assert.Equal(1, p.Pointer);
    }

    [Fact]
    public void Work_posted_from_other_threads_runs_in_order_at_the_next_frame()
    {
        // A plain list will do although four threads post, because the callbacks that fill it run
        // on the thread that calls Step.
        var seen = new List<int>();
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (var i = 0; i < 100; i++) engine.MainThread.Post(() => seen.Add(Environment.CurrentManagedThreadId));
        })).ToArray();
        foreach (var t in threads) t.Start();
        // Joining before the step makes sure all 4 * 100 callbacks are queued, so the count is
        // exact.
        foreach (var t in threads) t.Join();
        // Queued ahead of the two ordered callbacks, so their running also shows that a failure is
        // logged and the queue goes on.
        engine.MainThread.Post(() => throw new InvalidOperationException("posted failure"));
        var order = new List<int>();
        engine.MainThread.Post(() => order.Add(1));
        engine.MainThread.Post(() => order.Add(2));
        Assert.Empty(seen);
        engine.Step(0.01f);
        Assert.Equal(400, seen.Count);
        Assert.All(seen, id => Assert.Equal(Environment.CurrentManagedThreadId, id));
        Assert.Equal([1, 2], order);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("posted failure", StringComparison.Ordinal));
    }

    [Fact]
    public void Adding_a_component_adds_its_companions_first_and_only_once()
    {
        var obj = new SceneObject("O");
        // With a Companion already in place, adding NeedsCompanions has just Physics left to
        // create.
        var existing = obj.AddComponent<Companion>();
        var c = obj.AddComponent<NeedsCompanions>();
        Assert.True(c.SawCompanions);
        Assert.Same(existing, obj.GetComponent<Companion>());
        Assert.Single(obj.GetComponents<Companion>());
        Assert.Single(obj.GetComponents<Physics>());
    }

    [Fact]
    public void Hierarchy_lookups_go_depth_first_own_object_first_and_skip_inactive_unless_asked()
    {
        var root = new SceneObject("Root");
        SceneObject Child(string name, SceneObject parent)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(parent.Transform);
            o.AddComponent<Recorder>().Label = name;
            return o;
        }
        var a = Child("a", root);
        var a1 = Child("a1", a);
        var b = Child("b", root);
        // Takes a1 out of the searches as well, since an object below an inactive parent is not
        // active in the hierarchy.
        a.SetActive(false);
        Assert.Equal(["b"], root.GetComponentsInChildren<Recorder>().Select(r => r.Label));
        Assert.Equal(["a", "a1", "b"], root.GetComponentsInChildren<Recorder>(includeInactive: true).Select(r => r.Label));
        Assert.Equal("b", root.GetComponentInChildren<Recorder>()!.Label);
        // a1 and a are skipped as inactive, and root is active but has no Recorder yet, so nothing
        // is found.
        Assert.Null(a1.GetComponentInParent<Recorder>()?.Label);
        Assert.Equal("a1", a1.GetComponentInParent<Recorder>(includeInactive: true)!.Label);
        // Added after its children's recorders, yet found first from root, because the search
        // follows the hierarchy and not the order of adding.
        root.AddComponent<Recorder>().Label = "root";
        Assert.Equal("b", b.GetComponentInParent<Recorder>()!.Label);
        Assert.Equal("root", root.GetComponentInChildren<Recorder>()!.Label);
        Assert.Equal(["b", "root"], b.GetComponentsInParent<Recorder>().Select(r => r.Label));
    }
}

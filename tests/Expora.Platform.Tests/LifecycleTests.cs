/*
 * Fixes the order in which components receive their hooks when a scene loads, frames run, and
 * objects are switched or destroyed. Recorder components write each hook to the engine's journal,
 * and the tests compare that list after each stage.
 */
namespace Expora.Platform.Tests;

public sealed class LifecycleTests : IDisposable
{
    private readonly Engine engine = new();
    private readonly List<string> journal;

    public LifecycleTests() => journal = LifecycleJournal.Of(engine).Entries;

    public void Dispose() => engine.Dispose();

    private static SceneObject Detached(string name) => SceneObject.CreateDetached(name, false, Engine.Current);

    [Fact]
    public void Scene_load_runs_all_creation_before_any_first_frame_work()
    {
        var a = Detached("A");
        var b = Detached("B");
        b.Transform.LinkParent(a.Transform);
        var hidden = Detached("Hidden");
        hidden.SetActive(false);
        // Detached objects run no hooks yet, so the labels are in place before Awake.
        foreach (var (o, l) in new[] { (a, "a"), (b, "b"), (hidden, "h") }) o.AddComponent<Recorder>().Label = l;
        Assert.Empty(journal);

        // Just the roots are passed; b is reached through its parent a. Hidden gets no hooks until
        // it is activated.
        engine.Scenes.Load("Test", [a, hidden]);
        Assert.Equal(["a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable"], journal);

        engine.Step(0.016f);
        Assert.Equal(["a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable", "a.Start", "b.Start", "a.Update", "b.Update"], journal);

        journal.Clear();
        hidden.SetActive(true);
        Assert.Equal(["h.Awake", "h.OnEnable"], journal);
    }

    [Fact]
    public void Disable_destroy_and_runtime_add_follow_the_lifecycle()
    {
        var obj = new SceneObject("r");
        var r = obj.AddComponent<Recorder>();
        Assert.Equal(["r.Awake", "r.OnEnable"], journal);
        engine.Step(0.016f);
        r.Enabled = false;
        engine.Step(0.016f);
        r.Enabled = true;
        engine.Step(0.016f);
        // Destruction is deferred: the next step still runs Update, then OnDisable and OnDestroy.
        // Four steps give three updates, as the component was disabled during one, and re-enabling
        // does not repeat Start.
        EngineObject.Destroy(obj);
        Assert.False(obj.IsDestroyed);
        engine.Step(0.016f);
        Assert.True(obj.IsDestroyed);
        Assert.True(obj == null);
        Assert.False(obj is null);
        Assert.Equal(
            ["r.Awake", "r.OnEnable", "r.Start", "r.Update", "r.OnDisable", "r.OnEnable", "r.Update", "r.Update", "r.OnDisable", "r.OnDestroy"],
            journal);
    }
}


/*
 * Runs small scripted scenes through loading, activation, destruction and unloading, and compares
 * the hooks that ran with one expected string. Scenarios maps a name to a script, and
 * Hooks_run_in_order looks the name up, runs the script on a fresh instance with its own engine,
 * and joins the journal with spaces. Recorders are attached through Rec and write into the same
 * journal as Mark, so the bars fall between the right hooks. A name must stand both as a key and
 * in an InlineData row: a row without a key throws, and a key without a row is not run.
 */
namespace Expora.Platform.Tests;

/// <summary>
/// The order of lifecycle hooks, as a table: each scenario drives one small scene and the
/// journal of every hook (with "|" between the steps of the scenario) must read as expected.
/// </summary>
public sealed class LifecycleOrderTests : IDisposable
{
    private readonly Engine engine = new();
    private readonly List<string> journal;
    private readonly MemoryLogSink log = new();

    public LifecycleOrderTests()
    {
        journal = LifecycleJournal.Of(engine).Entries;
        engine.Logger.AddSink(log);
    }

    public void Dispose() => engine.Dispose();

    private void Mark() => journal.Add("|");

    /// <summary>
    /// Adds its own bar after the step, so a script that also calls Mark afterwards gets two bars
    /// in a row.
    /// </summary>
    private void Frame()
    {
        engine.Step(0.02f);
        Mark();
    }

    /// <summary>
    /// Builds an object outside any scene, so its recorders run no hook until Load. Being made
    /// inactive here, before a recorder is added, keeps it silent through the load too.
    /// </summary>
    private static SceneObject Detached(string name, SceneObject? parent = null, bool active = true)
    {
        var obj = SceneObject.CreateDetached(name, false, Engine.Current);
        if (parent is not null) obj.Transform.LinkParent(parent.Transform);
        if (!active) obj.SetActive(false);
        return obj;
    }

    /// <summary>
    /// The callback runs after each hook of this recorder, which lets a script act in the middle of
    /// a load, a frame or a destruction.
    /// </summary>
    private static Recorder Rec(SceneObject obj, string label, Action<Recorder, string>? after = null) =>
        LifecycleJournal.Of(obj.Engine).Add(obj, label, after);

    private Scene Load(params SceneObject[] roots)
    {
        var scene = engine.Scenes.Load("Test", roots);
        Mark();
        return scene;
    }

    /// <summary>
    /// The table is static and shared by the rows, so scripts reach the engine and journal through
    /// the test instance they are handed.
    /// </summary>
    private static readonly Dictionary<string, Action<LifecycleOrderTests>> Scenarios = new()
    {
        ["load"] = t =>
        {
            var a = Detached("A");
            Rec(a, "a");
            Rec(Detached("B", a), "b");
            // H is loaded but inactive, so h leaves no entry, not even Awake.
            var h = Detached("H", active: false);
            Rec(h, "h");
            t.Load(a, h);
        },
        ["late activation"] = t =>
        {
            var h = Detached("H", active: false);
            Rec(h, "h");
            t.Load(h);
            t.Frame();
            // Awake and OnEnable run inside this call, before the bar; Start waits for the next
            // frame. The two bars before them are the load and a frame in which h did nothing.
            h.SetActive(true);
            t.Mark();
            t.Frame();
        },
        ["run-time add"] = t =>
        {
            var obj = new SceneObject("R");
            Rec(obj, "r");
            t.Mark();
            t.Frame();
            var inactive = new SceneObject("I");
            inactive.SetActive(false);
            // Unlike r, which wakes inside Rec, i sits on an inactive object and adds nothing to
            // the last frame.
            Rec(inactive, "i");
            t.Frame();
        },
        ["disable and enable"] = t =>
        {
            var r = Rec(new SceneObject("R"), "r");
            t.Frame();
            // OnDisable runs inside the assignment and so lands before that frame's bar. Enabling
            // later brings OnEnable again but no second Start.
            r.Enabled = false;
            t.Frame();
            r.Enabled = true;
            t.Frame();
        },
        ["disabled at load starts when first enabled"] = t =>
        {
            var obj = Detached("R");
            // Awake depends on the object being active, not on Enabled, so r still wakes at load;
            // OnEnable and Start wait for line-up with the first enabling.
            Rec(obj, "r").Enabled = false;
            t.Load(obj);
            t.Frame();
            obj.GetComponent<Recorder>()!.Enabled = true;
            t.Frame();
        },
        ["destroy at end of frame"] = t =>
        {
            var obj = new SceneObject("R");
            Rec(obj, "r");
            t.Frame();
            // Just schedules the destruction: the next frame still updates r and runs OnDisable
            // and OnDestroy at its end.
            EngineObject.Destroy(obj);
            t.Mark();
            t.Frame();
            t.Frame();
        },
        ["destroy during update is deferred"] = t =>
        {
            // Declared before a's callback, which captures the variable, and filled after A exists
            // so that a updates first. In the second frame the callback passes the destroyed b
            // again, which adds no hook.
            SceneObject? b = null;
            Rec(new SceneObject("A"), "a", (_, hook) => { if (hook == "Update") EngineObject.Destroy(b); });
            b = new SceneObject("B");
            Rec(b, "b");
            t.Frame();
            t.Frame();
        },
        ["destroy immediate during update skips the victim"] = t =>
        {
            SceneObject? b = null;
            // The hooks of b run inside a's update, so b.Update is missing from that frame.
            Rec(new SceneObject("A"), "a", (_, hook) => { if (hook == "Update") EngineObject.DestroyImmediate(b); });
            b = new SceneObject("B");
            Rec(b, "b");
            t.Frame();
        },
        ["destroy immediate from its own destroy hook"] = t =>
        {
            // A destroy hook that destroys what is already going away runs once, not again and again.
            var obj = new SceneObject("O");
            // Here the hook destroys its whole object, while c below destroys just its component;
            // each pair of hooks must still appear once.
            Rec(obj, "o", (r, hook) => { if (hook == "OnDestroy") EngineObject.DestroyImmediate(r.SceneObject); });
            var other = new SceneObject("C");
            Rec(other, "c", (r, hook) => { if (hook == "OnDestroy") EngineObject.DestroyImmediate(r); });
            t.Frame();
            EngineObject.DestroyImmediate(obj);
            EngineObject.DestroyImmediate(other.GetComponent<Recorder>());
            t.Mark();
        },
        ["reactivated from a disable hook stays active"] = t =>
        {
            var p = new SceneObject("P");
            // Lets the hook reactivate the object a single time. The reactivation cuts the
            // deactivation short, so b and c get no OnDisable, and a, enabled anew, moves behind
            // them in the update order.
            var again = true;
            Rec(p, "a", (r, hook) => { if (hook == "OnDisable" && again) { again = false; r.SceneObject.SetActive(true); } });
            Rec(p, "b");
            var c = new SceneObject("C");
            c.Transform.SetParent(p.Transform);
            Rec(c, "c");
            t.Frame();
            p.SetActive(false);
            t.Mark();
            t.Frame();
        },
        ["activation asked for while being destroyed is ignored"] = t =>
        {
            var obj = new SceneObject("O");
            // Neither call leaves a trace: there is no second OnDisable and no OnEnable before
            // OnDestroy.
            Rec(obj, "o", (r, hook) => { if (hook == "OnDisable") { r.SceneObject.SetActive(false); r.SceneObject.SetActive(true); } });
            t.Frame();
            EngineObject.DestroyImmediate(obj);
            t.Mark();
            t.Frame();
        },
        ["deactivated in its own awake"] = t =>
        {
            var obj = Detached("O");
            // Switching off inside Awake holds back x.OnEnable and everything for y and c. On the
            // later activation x gets OnEnable without another Awake, while y and c wake for the
            // first time.
            Rec(obj, "x", (r, hook) => { if (hook == "Awake") r.SceneObject.SetActive(false); });
            Rec(obj, "y");
            Rec(Detached("C", obj), "c");
            t.Load(obj);
            t.Frame();
            obj.SetActive(true);
            t.Mark();
            t.Frame();
        },
        ["component added during awake is created at once"] = t =>
        {
            var obj = Detached("O");
            // y wakes and is enabled inside x's Awake, ahead of x.OnEnable, and therefore also
            // starts and updates before x.
            Rec(obj, "x", (r, hook) => { if (hook == "Awake") Rec(r.SceneObject, "y"); });
            t.Load(obj);
            t.Frame();
        },
        ["creation sees the active hierarchy below it"] = t =>
        {
            var p = Detached("P");
            Rec(p, "p", (r, hook) =>
            {
                // Finds c before c has woken, and leaves out the inactive H. The label is known by
                // then because the journal hands it over when the recorder is added.
                if (hook == "Awake") r.Journal.Entries.Add("p.sees:" + string.Join(",", r.GetComponentsInChildren<Recorder>().Select(x => x.Label)));
            });
            Rec(Detached("C", p), "c");
            Rec(Detached("H", p, active: false), "h");
            t.Load(p);
        },
        ["creation sees every root of the loaded scene"] = t =>
        {
            var a = Detached("A");
            // a wakes first, yet C under the second root is found, so the roots must all be in the
            // scene before any hook runs. A failed search would leave the text after "a.finds:"
            // blank.
            Rec(a, "a", (r, hook) => { if (hook == "Awake") r.Journal.Entries.Add("a.finds:" + SceneObject.Find("B/C")?.Name); });
            var b = Detached("B");
            Rec(Detached("C", b), "c");
            t.Load(a, b);
        },
        ["kept again after the kept scene was unloaded"] = t =>
        {
            var k = new SceneObject("K");
            // Keeping K makes sure there is a persistent scene to unload. K has no recorder, so
            // its end leaves no entry.
            SceneObject.KeepAcrossLoads(k);
            t.engine.Scenes.Unload(t.engine.Scenes.PersistentScene!);
            var again = new SceneObject("Again");
            Rec(again, "again");
            // Must land in a usable kept scene although the former one is gone; the load of N and
            // the final "live" entry check that it survived.
            SceneObject.KeepAcrossLoads(again);
            t.Load(Detached("N"));
            t.Frame();
            t.journal.Add($"live:{EngineObject.IsLive(again)}:{again.Scene?.IsLoaded}");
        },
        ["reparenting across active and inactive parents"] = t =>
        {
            var on = Detached("On");
            var off = Detached("Off", active: false);
            var c = Detached("C", on);
            Rec(c, "c");
            var n = Detached("N", off);
            Rec(n, "n");
            t.Load(on, off);
            t.Frame();
            // Moving below an inactive parent disables c at once, and moving back enables it
            // without a new Awake or Start.
            c.Transform.SetParent(off.Transform);
            t.Mark();
            c.Transform.SetParent(on.Transform);
            t.Mark();
            // n first wakes here, as it has sat below an inactive parent since the load. In the
            // last frame its Start comes before both updates.
            n.Transform.SetParent(on.Transform);
            t.Mark();
            t.Frame();
        },
        ["kept across loads"] = t =>
        {
            var k = new SceneObject("K");
            Rec(k, "k");
            Rec(new SceneObject("O"), "o");
            // Spares k from the next load, which destroys o within the load itself, before that
            // step's bar.
            SceneObject.KeepAcrossLoads(k);
            t.Frame();
            t.Load(Detached("N"));
            t.Frame();
        },
        ["unload"] = t =>
        {
            var a = Detached("A");
            Rec(a, "a");
            Rec(Detached("B", a), "b");
            var scene = t.Load(a);
            t.Frame();
            // Disabling goes from parent to child and destroying from child to parent: a, b, then
            // b, a.
            t.engine.Scenes.Unload(scene);
            t.Mark();
            t.Frame();
        },
        ["a throwing update stops only that call"] = t =>
        {
            // The callback throws after a.Update is written, so the entry stays. b still updates,
            // and a is called again in the second frame.
            Rec(new SceneObject("A"), "a", (_, hook) => { if (hook == "Update") throw new InvalidOperationException("bad"); });
            Rec(new SceneObject("B"), "b");
            t.Frame();
            t.Frame();
        },
    };

    [Theory]
    [InlineData("load", "a.Awake a.OnEnable b.Awake b.OnEnable |")]
    [InlineData("late activation", "| | h.Awake h.OnEnable | h.Start h.Update |")]
    [InlineData("run-time add", "r.Awake r.OnEnable | r.Start r.Update | r.Update |")]
    [InlineData("disable and enable", "r.Awake r.OnEnable r.Start r.Update | r.OnDisable | r.OnEnable r.Update |")]
    [InlineData("disabled at load starts when first enabled", "r.Awake | | r.OnEnable r.Start r.Update |")]
    [InlineData("destroy at end of frame", "r.Awake r.OnEnable r.Start r.Update | | r.Update r.OnDisable r.OnDestroy | |")]
    [InlineData("destroy during update is deferred", "a.Awake a.OnEnable b.Awake b.OnEnable a.Start b.Start a.Update b.Update b.OnDisable b.OnDestroy | a.Update |")]
    [InlineData("destroy immediate during update skips the victim", "a.Awake a.OnEnable b.Awake b.OnEnable a.Start b.Start a.Update b.OnDisable b.OnDestroy |")]
    [InlineData("destroy immediate from its own destroy hook", "o.Awake o.OnEnable c.Awake c.OnEnable o.Start c.Start o.Update c.Update | o.OnDisable o.OnDestroy c.OnDisable c.OnDestroy |")]
    [InlineData("reactivated from a disable hook stays active", "a.Awake a.OnEnable b.Awake b.OnEnable c.Awake c.OnEnable a.Start b.Start c.Start a.Update b.Update c.Update | a.OnDisable a.OnEnable | b.Update c.Update a.Update |")]
    [InlineData("activation asked for while being destroyed is ignored", "o.Awake o.OnEnable o.Start o.Update | o.OnDisable o.OnDestroy | |")]
    [InlineData("deactivated in its own awake", "x.Awake | | x.OnEnable y.Awake y.OnEnable c.Awake c.OnEnable | x.Start y.Start c.Start x.Update y.Update c.Update |")]
    [InlineData("component added during awake is created at once", "x.Awake y.Awake y.OnEnable x.OnEnable | y.Start x.Start y.Update x.Update |")]
    [InlineData("creation sees the active hierarchy below it", "p.Awake p.sees:p,c p.OnEnable c.Awake c.OnEnable |")]
    [InlineData("creation sees every root of the loaded scene", "a.Awake a.finds:C a.OnEnable c.Awake c.OnEnable |")]
    [InlineData("kept again after the kept scene was unloaded", "again.Awake again.OnEnable | again.Start again.Update | live:True:True")]
    [InlineData("reparenting across active and inactive parents", "c.Awake c.OnEnable | c.Start c.Update | c.OnDisable | c.OnEnable | n.Awake n.OnEnable | n.Start c.Update n.Update |")]
    [InlineData("kept across loads", "k.Awake k.OnEnable o.Awake o.OnEnable k.Start o.Start k.Update o.Update | o.OnDisable o.OnDestroy | k.Update |")]
    [InlineData("unload", "a.Awake a.OnEnable b.Awake b.OnEnable | a.Start b.Start a.Update b.Update | a.OnDisable b.OnDisable b.OnDestroy a.OnDestroy | |")]
    [InlineData("a throwing update stops only that call", "a.Awake a.OnEnable b.Awake b.OnEnable a.Start b.Start a.Update b.Update | a.Update b.Update |")]
    public void Hooks_run_in_order(string scenario, string expected)
    {
        Scenarios[scenario](this);
        Assert.Equal(expected, string.Join(" ", journal));
        var errors = log.Entries.Where(e => e.Level == LogLevel.Error).ToArray();
        // Chosen by the scenario's name, so renaming it changes which check applies. Two frames
        // with one throw each give the two errors, both tied to object A.
        if (scenario.Contains("throwing", StringComparison.Ordinal))
        {
            Assert.Equal(2, errors.Length);
            Assert.All(errors, e => Assert.Equal("A", e.Context?.Name));
            Assert.All(errors, e => Assert.StartsWith("InvalidOperationException: bad", e.Message, StringComparison.Ordinal));
        }
        else
        {
            // Keeps the other scenarios honest: an exception that the engine caught and logged
            // would fail here even if the hook order matched.
            Assert.Empty(errors);
        }
    }
}

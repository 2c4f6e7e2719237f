/*
 * Runs an Animator through a small state graph, built in code or loaded from JSON, and checks
 * which state it is in after each engine step. A test sets parameters or calls Play, then calls
 * Step, since transitions are taken during a step and not when a parameter changes. Time advances
 * only by the durations given to Step, so normalized times can be worked out by hand. xUnit
 * creates the class anew for each test, so no engine is shared between them.
 */
using Expora.Platform;

namespace Expora.Tests.Utils;

public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// Exists before a test body runs, which matters because SideBar creates its object without
    /// being handed an engine.
    /// </summary>
    private readonly Engine engine = new();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Builds one layer that starts in Hidden. Shown leads to Show, clearing it leads to Hide, and
    /// Hide returns to Hidden by exit time with no condition. The transition to Wiggle names no
    /// source state, so it can be taken from any other state.
    /// </summary>
    private static Animator SideBar()
    {
        var animator = new SceneObject("panel").AddComponent<Animator>();
        animator.boolParameters.Add("Shown");
        animator.layers.Add(new AnimatorLayer
        {
            states =
            [
                new AnimatorState { name = "Hidden", length = 1f, loop = true },
                new AnimatorState { name = "Show", length = 0.5f },
                new AnimatorState { name = "Hide", length = 0.5f },
                new AnimatorState { name = "Wiggle", length = 0.2f },
            ],
            transitions =
            [
                new AnimatorTransition { from = "Hidden", to = "Show", conditions = [new AnimatorCondition { parameter = "Shown" }] },
                new AnimatorTransition { from = "Show", to = "Hide", conditions = [new AnimatorCondition { parameter = "Shown", mode = AnimatorConditionMode.IfNot }] },
                new AnimatorTransition { from = "Hide", to = "Hidden", hasExitTime = true },
                new AnimatorTransition { to = "Wiggle", conditions = [new AnimatorCondition { parameter = "Poke" }] },
            ],
        });
        return animator;
    }

    [Fact]
    public void Bool_parameters_drive_transitions_per_frame()
    {
        var animator = SideBar();
        Assert.False(animator.GetBool("Shown"));
        engine.Step(0.1f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Hidden"));

        animator.SetBool("Shown", true);
        engine.Step(0.1f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Show"));
        engine.Step(0.1f);
        var show = animator.GetCurrentAnimatorStateInfo(0);
        // Two steps have passed since Shown was set, but the first only entered the state. One
        // step of 0.1 over a length of 0.5 gives 0.2.
        Assert.Equal((0.5f, 0.2f), (show.Length, show.NormalizedTime), new ToleranceComparer());

        animator.SetBool("Shown", false);
        engine.Step(0.1f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Hide"));
        // The entering step again adds no time, so Hide is now at 0.3 / 0.5 = 0.6; the next 0.3
        // brings it to 1.2, past its end.
        engine.Step(0.3f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Hide")); // exit time not reached
        engine.Step(0.3f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Hidden"));
    }

    [Fact]
    public void A_trigger_fires_one_transition_and_is_used_up()
    {
        var animator = SideBar();
        // Poke is not listed in boolParameters; a trigger can be set without being declared there.
        animator.SetTrigger("Poke");
        Assert.True(animator.IsTriggerSet("Poke"));
        engine.Step(0.1f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Wiggle"));
        Assert.False(animator.IsTriggerSet("Poke"));
        engine.Step(0.1f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Wiggle")); // no self-transition from any state
    }

    [Fact]
    public void Normalized_time_stops_at_one_unless_the_state_loops()
    {
        var animator = SideBar();
        animator.Play("Wiggle");
        for (var i = 0; i < 10; i++) engine.Step(0.1f);
        // Ten steps play 1 second of a state 0.2 long, which would be 5 without the stop at 1.
        Assert.Equal(1f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        animator.Play("Hidden");
        for (var i = 0; i < 15; i++) engine.Step(0.1f);
        // A looping state counts on past 1 instead of wrapping: 1.5 seconds over a length of 1.
        Assert.Equal(1.5f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
        // The graph has a single layer, so index 1 is already out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => animator.GetCurrentAnimatorStateInfo(1));
        Assert.Throws<ArgumentException>(() => animator.Play("Nope"));
    }

    [Fact]
    public void A_scene_file_describes_the_graph()
    {
        // The keys match the field names used in SideBar, and the condition mode is given by its
        // enum name. Show leaves out loop, as it does there.
        const string json = """
            {"name": "Anim", "objects": [{"name": "panel", "components": [{"type": "Animator", "fields": {
              "boolParameters": ["Shown"],
              "layers": [{"states": [{"name": "Hidden", "length": 1, "loop": true}, {"name": "Show", "length": 0.5}],
                          "transitions": [{"from": "Hidden", "to": "Show", "conditions": [{"parameter": "Shown", "mode": "If"}]}]}]}}]}]}
            """;
        SceneFile.LoadText(engine, json, "Anim.scene.json");
        var animator = SceneObject.Find("panel")!.GetComponent<Animator>()!;
        animator.SetBool("Shown", true);
        engine.Step(0.1f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Show"));
        Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo(0).Length);
    }

    /// <summary>
    /// Compares pairs within 1e-4, because times summed from float steps are rarely exact.
    /// </summary>
    private sealed class ToleranceComparer : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) x, (float, float) y) => MathF.Abs(x.Item1 - y.Item1) < 1e-4f && MathF.Abs(x.Item2 - y.Item2) < 1e-4f;

        /// <summary>
        /// Pairs that count as equal must share a hash, and with a tolerance no finer hash can
        /// promise that.
        /// </summary>
        public int GetHashCode((float, float) obj) => 0;
    }
}

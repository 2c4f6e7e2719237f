/*
 * Checks the helpers that run delayed actions, timelines and tasks on a scene object, and the
 * exact frame in which each one acts. The work is carried by a TaskHost component, which is added
 * when the object has no suitable one. Time stands still until Engine.Step is called, so a test
 * starts something, advances by Frames and compares the outcome with frames counted by hand.
 * FrameCount is 0 before the first step, and work that needs no waiting happens in that frame,
 * inside the starting call. Errors thrown by steps are read from the log sink attached in the
 * constructor.
 */
using System.Collections;
using BrixUtils;
using Expora.Platform;

namespace Expora.Tests.Utils;

public sealed class FrameSchedulingTests : IDisposable
{
    /// <summary>
    /// Seconds per step. The frame counts in the tests are worked out from this value, so changing
    /// it means working them out again.
    /// </summary>
    private const float Frame = 0.1f;
    private readonly Engine engine = new();
    private readonly MemoryLogSink log = new();

    public FrameSchedulingTests() => engine.Logger.AddSink(log);

    public void Dispose() => engine.Dispose();

    private void Frames(int n)
    {
        for (var i = 0; i < n; i++) engine.Step(Frame);
    }

    /// <summary>
    /// An iterator, so the entry is written when the routine is first advanced and not when Record
    /// is called. It ends without yielding and so takes up no frame.
    /// </summary>
    private static IEnumerator Record(List<string> journal, string what)
    {
        journal.Add(what + "@" + Time.FrameCount);
        yield break;
    }

    [Fact]
    public void ExecuteDelayed_runs_once_on_time_on_an_added_TaskHost()
    {
        var go = new SceneObject("go");
        var runs = new List<float>();
        go.ExecuteDelayed(() => runs.Add(Time.GameTime), 0.5f);
        Assert.NotNull(go.GetComponent<TaskHost>());

        Frames(10);
        var at = Assert.Single(runs);
        // Summed float steps can land just under 0.5, so the action may come up to one frame late
        // but not early.
        Assert.True(at >= 0.5f - 1e-4f && at < 0.5f + Frame + 1e-4f, $"ran at {at}");

        go.ExecuteDelayed(() => { }, 0.1f);
        // The second call finds the host added by the first and does not add another.
        Assert.Single(go.GetComponents<TaskHost>());
    }

    [Fact]
    public void ExecuteDelayed_on_an_inactive_object_runs_on_a_helper_that_goes_away()
    {
        var go = new SceneObject("Menu");
        go.SetActive(false);
        var runs = 0;
        go.ExecuteDelayed(() => runs++, 0.3f);
        // An inactive object cannot run the wait itself, so a root object named after it carries
        // the TaskHost.
        var helper = Assert.Single(engine.Scenes.ActiveScene.RootObjects, o => o.Name == "Menu Helper");
        Assert.NotNull(helper.GetComponent<TaskHost>());

        // Two frames make 0.2 seconds, short of 0.3. Three more reach 0.5 and the action has run;
        // a further two leave time for the helper to be removed.
        Frames(2);
        Assert.Equal(0, runs);
        Frames(3);
        Assert.Equal(1, runs);
        Frames(2);
        Assert.True(helper.IsDestroyed);
        Assert.DoesNotContain(engine.Scenes.ActiveScene.RootObjects, o => o.Name == "Menu Helper");
    }

    [Fact]
    public void StartTimeline_without_executeIfInactive_on_an_inactive_object_runs_nothing()
    {
        var go = new SceneObject("go");
        var host = go.AddComponent<TaskHost>();
        go.SetActive(false);
        var runs = 0;
        // With false as first argument nothing is started, and the caller gets null instead of a
        // timeline.
        Assert.Null(host.StartTimeline(false, host.ToFrameTask(() => runs++)));
        Frames(3);
        Assert.Equal(0, runs);
        // Only go itself is a root object, so no helper was made either.
        Assert.Single(engine.Scenes.ActiveScene.RootObjects);
    }

    [Fact]
    public void Timeline_runs_steps_in_order_and_ends_a_frame_after_the_last_action()
    {
        var go = new SceneObject("go");
        var host = go.AddComponent<TaskHost>();
        var ranAt = -1f;
        var timeline = host.StartTimeline(host.WaitSeconds(1f), host.ToFrameTask(() => ranAt = Time.GameTime))!;
        var ranFrame = 0;
        // Stops after 30 frames, or 3 seconds, so an action that does not run fails the assertion
        // below instead of looping forever. The -1 in ranAt stands for not yet run.
        for (var i = 0; i < 30 && ranAt < 0; i++)
        {
            engine.Step(Frame);
            ranFrame = Time.FrameCount;
        }
        Assert.InRange(ranAt, 1f - 1e-4f, 1f + Frame + 1e-4f);
        // ToFrameTask yields once after its action, which holds the timeline open until the
        // following frame.
        Assert.False(timeline.IsFinished);
        engine.Step(Frame);
        Assert.True(timeline.IsFinished);
        Assert.Equal(ranFrame + 1, Time.FrameCount);

        // With no steps there is nothing to wait for, so the timeline is finished on return.
        Assert.True(host.StartTimeline()!.IsFinished);
    }

    [Fact]
    public void A_failing_step_is_logged_and_the_timeline_goes_on()
    {
        var go = new SceneObject("go");
        var host = go.AddComponent<TaskHost>();
        var runs = 0;
        var timeline = host.StartTimeline(host.ToFrameTask(() => throw new InvalidOperationException("step broke")), host.ToFrameTask(() => runs++))!;
        // No frame has passed: the first step threw before reaching its yield, so the timeline
        // went straight on to the second inside the starting call.
        Assert.Equal(1, runs);
        // The log entry points at the scene object, not at the TaskHost component.
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("step broke", StringComparison.Ordinal) && e.Context == go);
        Frames(1);
        Assert.True(timeline.IsFinished);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(-2, 0)]
    [InlineData(3, 3)]
    public void ExecuteAfterXFrames_waits_that_many_ends_of_frame(int frames, int expectedFrame)
    {
        var go = new SceneObject("go");
        var host = go.AddComponent<TaskHost>();
        var runs = new List<int>();
        host.ExecuteAfterXFrames(frames, () => runs.Add(Time.FrameCount));
        if (expectedFrame == 0)
        {
            // Zero and negative counts run the action inside the call, while the frame count is
            // still 0.
            Assert.Equal([0], runs);
            return;
        }
        // Stops one frame short to show that the action is not early: for 3, nothing after two
        // frames, then a run in the third.
        Frames(expectedFrame - 1);
        Assert.Empty(runs);
        Frames(1);
        Assert.Equal([expectedFrame], runs);
    }

    [Fact]
    public void ExecuteDelayedPhysicsStep_waits_one_fixed_step_read_at_the_call()
    {
        var go = new SceneObject("go");
        Time.FixedDeltaTime = 0.25f;
        var runs = 0;
        go.ExecuteDelayedPhysicsStep(() => runs++);
        // Changed after the call on purpose: if the wait read the value later it would last 5
        // seconds, and the action would not have run by 0.4.
        Time.FixedDeltaTime = 5f;
        Frames(2);
        Assert.Equal(0, runs);
        Frames(2);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void SceneObject_timelines_and_tasks_run_on_its_TaskHost()
    {
        var go = new SceneObject("go");
        var journal = new List<string>();
        var timeline = go.StartTimeline(Record(journal, "a"), go.WaitSeconds(0.15f), Record(journal, "b"));
        var hosts = go.GetComponents<TaskHost>();
        Assert.Single(hosts);
        Assert.All(hosts, h => Assert.Same(timeline.Owner, h));
        Frames(4);
        // The first step is written during the call, in frame 0. The wait of 0.15 is not over
        // after 0.1 but is after 0.2, so the last step lands in frame 2.
        Assert.Equal(["a@0", "b@2"], journal);
        Assert.True(timeline.IsFinished);

        var task = go.StartTask(Record(journal, "c"));
        Assert.Same(hosts[0], task.Owner);
    }

    [Fact]
    public void GetBehaviour_takes_the_first_script_behaviour_or_adds_a_TaskHost()
    {
        var plain = new SceneObject("plain");
        var added = plain.GetBehaviour();
        Assert.IsType<TaskHost>(added);
        // The TaskHost is itself a script behaviour, so the second call finds it and adds nothing.
        Assert.Same(added, plain.GetBehaviour());

        var scripted = new SceneObject("scripted");
        var dial = scripted.AddComponent<Dial>();
        Assert.Same(dial, scripted.GetBehaviour());
    }

    [Fact]
    public void WaitNextFrame_waits_for_the_end_of_the_frame()
    {
        var go = new SceneObject("go");
        var task = go.StartTask(go.WaitNextFrame());
        // The task has run up to its first wait, which only the end of a frame releases.
        Assert.False(task.IsFinished);
        engine.Step(Frame);
        Assert.True(task.IsFinished);
    }

    [Fact]
    public void WaitAnimationEnd_waits_for_the_rest_of_the_current_state()
    {
        var go = new SceneObject("go");
        var animator = go.AddComponent<Animator>();
        animator.layers.Add(new AnimatorLayer { states = [new AnimatorState { name = "Show", length = 2f }] });
        Frames(5); // 0.5 of 2 seconds played: normalized time 0.25
        Assert.Equal(0.25f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);

        var started = Time.GameTime;
        var task = go.StartTask(go.WaitAnimationEnd(animator, 0));
        var ended = -1f;
        // From 0.5 of 2 seconds, 1.5 seconds or 15 frames remain; the bound of 40 ends the loop if
        // the task does not finish.
        for (var i = 0; i < 40 && ended < 0; i++)
        {
            engine.Step(Frame);
            if (task.IsFinished) ended = Time.GameTime;
        }
        Assert.Equal(1.5f, ended - started, 3);
    }

    [Fact]
    public void SceneObjectOf_gives_the_live_components_object_only()
    {
        var go = new SceneObject("go");
        var dial = go.AddComponent<Dial>();
        Assert.Same(go, dial.SceneObjectOf());
        Assert.Null(((EngineObject?)null).SceneObjectOf());
        EngineObject.DestroyImmediate(dial);
        // The variable still holds a reference, but a destroyed component counts as absent and
        // gives null like a real null.
        Assert.Null(dial.SceneObjectOf());
        // A scene object is an EngineObject but not a component, so the call compiles and fails at
        // run time.
        Assert.Throws<InvalidCastException>(() => go.SceneObjectOf());
    }

    [Fact]
    public void ToFrameTask_runs_the_action_when_first_advanced()
    {
        var runs = 0;
        // The receiver may be null because the routine only needs the action.
        var routine = ((EngineObject?)null).ToFrameTask(() => runs++);
        Assert.Equal(0, runs);
        // True stands for the one yield after the action; the second advance ends the routine
        // without running the action again.
        Assert.True(routine.MoveNext());
        Assert.Equal(1, runs);
        Assert.False(routine.MoveNext());
    }
}

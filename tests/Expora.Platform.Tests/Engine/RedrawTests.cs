/*
 * Checks when an engine that draws only on change asks for a frame, and how long its loop may
 * sleep until then. xUnit builds a new instance for each test, so each has its own engine, stepped
 * once and with its redraw request taken before the test body starts. A test then changes an
 * object, starts a task or asks for a timed frame, and reads Redraw.Pending and
 * SecondsUntilNextFrame. There 0 means at once, a finite number is a wait in real seconds, and
 * infinity means nothing is due. TimedProbe supplies the waiting tasks.
 */
using System.Collections;
using System.Numerics;
using Expora.Platform.UI;

namespace Expora.Platform.Tests;

internal sealed class TimedProbe : ScriptBehaviour
{
    /// <summary>
    /// Null until the wait has ended, which tells a task that never resumed from one that resumed
    /// at game time 0.
    /// </summary>
    public float? ResumedAt;

    public IEnumerator WaitThenNote(float seconds)
    {
        yield return new WaitSeconds(seconds);
        ResumedAt = Time.GameTime;
    }

    /// <summary>
    /// Never ends: it yields null again on each resume, so it has a next frame to wait for as long
    /// as it runs.
    /// </summary>
    public IEnumerator EveryFrame()
    {
        while (true) yield return null;
    }
}

/// <summary>What tells a loop that draws only on change to draw, and when it must run a frame.</summary>
public sealed class RedrawTests : IDisposable
{
    private readonly Engine engine = new();
    private readonly SceneObject obj;

    public RedrawTests()
    {
        engine.Logger.AddSink(new MemoryLogSink());
        obj = new SceneObject("Thing", rect: true);
        // The first frame is drawn, and the objects just made ask for one.
        Settle();
    }

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Runs one frame, then takes the request left over, so that whatever is pending afterwards
    /// comes from the test's own change. Tests call it again after adding components, since that
    /// raises a request too.
    /// </summary>
    private void Settle()
    {
        engine.Step(1f / 60);
        engine.Redraw.Take();
    }

    /// <summary>
    /// The first item only labels a failed assertion. Each action has to write a value that differs
    /// from what the fresh object holds, because writing an equal one raises nothing.
    /// </summary>
    public static TheoryData<string, Action<SceneObject>> Changes => new()
    {
        { "moved", o => o.Transform.LocalPosition = new Vector3(1, 2, 0) },
        { "turned", o => o.Transform.LocalEulerAngles = new Vector3(0, 0, 30) },
        { "scaled", o => o.Transform.LocalScale = new Vector3(2, 2, 2) },
        { "resized", o => ((RectTransform)o.Transform).SizeDelta = new Vector2(10, 10) },
        { "switched off", o => o.SetActive(false) },
        { "a component added", o => o.AddComponent<Image>() },
        { "re-parented", o => o.Transform.SetParent(new SceneObject("Other").Transform) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_to_what_is_drawn_raises_it(string what, Action<SceneObject> change)
    {
        // Without this check a request left from the setup would let the test pass whatever the
        // change did.
        Assert.False(engine.Redraw.Pending, what);
        change(obj);
        Assert.True(engine.Redraw.Pending, what);
        Assert.Equal(0, engine.SecondsUntilNextFrame());
    }

    [Fact]
    public void Writing_the_same_values_again_raises_nothing()
    {
        var image = obj.AddComponent<Image>();
        var label = new SceneObject("Text", rect: true).AddComponent<Label>();
        image.Color = Color.Black;
        label.Text = "hello";
        Settle();

        image.Color = Color.Black;
        // The fill amount was not set before, so this holds only while 1 is its default.
        image.FillAmount = 1;
        label.Text = "hello";
        obj.Transform.LocalPosition = obj.Transform.LocalPosition;
        obj.SetActive(true);
        // The frame runs before the asserts, so a change noticed only during a step would show up
        // here as well.
        engine.Step(1f / 60);

        Assert.False(engine.Redraw.Pending);
        Assert.Equal(double.PositiveInfinity, engine.SecondsUntilNextFrame());
    }

    [Fact]
    public void Taking_the_change_leaves_it_for_the_next_one_only()
    {
        obj.Transform.LocalPosition = Vector3.One;
        Assert.True(engine.Redraw.Take());
        Assert.False(engine.Redraw.Take());
        obj.Transform.LocalPosition = Vector3.Zero;
        Assert.True(engine.Redraw.Take());
    }

    [Fact]
    public async Task A_ring_comes_once_per_change_from_any_thread_and_for_posted_work()
    {
        // Raised from a pool thread as well as from the test, hence the interlocked count. The two
        // requests with no Take between them ring once, while the posted work rings again although
        // that request is still pending: 1, then 2.
        var rings = 0;
        engine.Redraw.OnRaised(() => Interlocked.Increment(ref rings));
        await Task.Run(() =>
        {
            engine.Redraw.Request();
            engine.Redraw.Request();
        });
        Assert.Equal(1, rings);
        engine.MainThread.Post(() => { });
        Assert.Equal(2, rings);
        Assert.Equal(0, engine.SecondsUntilNextFrame());
    }

    [Fact]
    public void A_timed_wait_is_due_in_real_seconds_at_the_time_scale()
    {
        var probe = obj.AddComponent<TimedProbe>();
        Settle();
        probe.StartTask(probe.WaitThenNote(2));
        engine.Redraw.Take();
        // The wait already counts without a step in between. It is game time divided by the time
        // scale: 2 / 1 = 2, then 2 / 0.5 = 4, and at scale 0 it can never end, so nothing is due.
        Assert.Equal(2, engine.SecondsUntilNextFrame(), 3);
        engine.Time.TimeScale = 0.5f;
        Assert.Equal(4, engine.SecondsUntilNextFrame(), 3);
        engine.Time.TimeScale = 0;
        Assert.Equal(double.PositiveInfinity, engine.SecondsUntilNextFrame());
    }

    [Fact]
    public void A_task_that_waits_for_the_next_frame_keeps_frames_coming()
    {
        var probe = obj.AddComponent<TimedProbe>();
        Settle();
        probe.StartTask(probe.EveryFrame());
        engine.Step(1f / 60);
        engine.Redraw.Take();
        Assert.Equal(0, engine.SecondsUntilNextFrame());
    }

    [Fact]
    public void A_frame_after_a_long_sleep_counts_the_whole_sleep_so_the_wait_ends_on_time()
    {
        var probe = obj.AddComponent<TimedProbe>();
        Settle();
        probe.StartTask(probe.WaitThenNote(5));
        var start = engine.Time.GameTime;
        engine.Redraw.Take();
        // The loop sleeps the five seconds it was told and wakes once.
        engine.StepAfterSleep((float)engine.SecondsUntilNextFrame());
        Assert.NotNull(probe.ResumedAt);
        Assert.Equal(start + 5, probe.ResumedAt!.Value, 3);
        // An ordinary step of the same length is capped, as a stall would be.
        var capped = engine.Time.GameTime;
        engine.Step(5);
        Assert.Equal(capped + engine.Time.MaximumDeltaTime, engine.Time.GameTime, 3);
    }

    [Fact]
    public void A_frame_asked_for_a_time_is_due_then_and_served_by_the_frame_that_reaches_it()
    {
        // Timed requests go by unscaled time, so the expected waits do not depend on the time
        // scale.
        var now = engine.Time.UnscaledTime;
        engine.Redraw.RequestAt(now + 3);
        engine.Redraw.RequestAt(now + 1);
        engine.Redraw.RequestAt(now + 2);
        Assert.Equal(1, engine.SecondsUntilNextFrame(), 3);
        engine.StepAfterSleep(1);
        // The later ones were dropped for the soonest: whoever wants them asks again each frame.
        Assert.Equal(double.PositiveInfinity, engine.SecondsUntilNextFrame());
        engine.Redraw.RequestAt(engine.Time.UnscaledTime + 0.5f);
        Assert.Equal(0.5, engine.SecondsUntilNextFrame(), 3);
    }

    [Fact]
    public void A_focused_field_wants_a_frame_when_its_caret_next_turns()
    {
        engine.AddSystem(new EventSystem());
        new SceneObject("Canvas", rect: true).AddComponent<Canvas>();
        var field = obj.AddComponent<InputField>();
        obj.Transform.SetParent(SceneObject.Find("Canvas")!.Transform);
        Settle();
        field.ActivateInputField();
        // Moves 0.1 s into the blink, which leaves 0.55 - 0.1 = 0.45 s of the shown part.
        engine.Step(0.1f);
        engine.Redraw.Take();
        // Shown for 0.55 s of each second: it turns 0.45 s from now.
        Assert.Equal(0.45, engine.SecondsUntilNextFrame(), 2);
        // 0.1 + 0.46 = 0.56 s, just past the turn at 0.55, so the caret is hidden and that frame
        // asks to be drawn.
        engine.StepAfterSleep(0.46f);
        Assert.True(engine.Redraw.Pending);
        Assert.False(field.CaretShown);
    }
}

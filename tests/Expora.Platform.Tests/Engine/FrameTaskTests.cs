/*
 * Checks tasks that run as iterators on a component and pause at each yielded wait. Steps writes
 * an entry at its start and after each wait, and the host writes "update" into the same journal,
 * so comparing the list shows the order within a frame. The tests start tasks on the shared host,
 * step the engine and then look at the journal, the task's IsFinished and the engine's count of
 * running tasks.
 */
using System.Collections;

namespace Expora.Platform.Tests;

internal sealed class TaskHostProbe : ScriptBehaviour
{
    public List<string> Journal = [];
    protected internal override void Update() => Journal.Add("update");
}

internal sealed class Pending : IPendingOperation
{
    public bool IsDone { get; set; }
}

public sealed class FrameTaskTests : IDisposable
{
    private readonly Engine engine = new();
    private readonly MemoryLogSink log = new();
    private readonly TaskHostProbe host;

    public FrameTaskTests()
    {
        engine.Logger.AddSink(log);
        host = new SceneObject("Host").AddComponent<TaskHostProbe>();
    }

    public void Dispose() => engine.Dispose();

    private List<string> J => host.Journal;

    /// <summary>
    /// Steps("t", x, y) writes t:0, waits on x, writes t:1, waits on y and writes t:2. To pass a
    /// single null wait, cast it to object?; a bare null would become the array itself and
    /// waits.Length would throw.
    /// </summary>
    private IEnumerator Steps(string name, params object?[] waits)
    {
        J.Add(name + ":0");
        for (var i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            J.Add($"{name}:{i + 1}");
        }
    }

    [Fact]
    public void Runs_at_once_to_the_first_wait_then_after_the_frame_updates()
    {
        var task = host.StartTask(Steps("t", null, WaitNextFrame.Instance));
        Assert.Equal(["t:0"], J);
        engine.Step(0.1f);
        engine.Step(0.1f);
        Assert.Equal(["t:0", "update", "t:1", "update", "t:2"], J);
        Assert.True(task.IsFinished);
        Assert.Equal(0, engine.RunningTaskCount);
    }

    /// <summary>
    /// At half speed a 0.1 s frame adds 0.05 s of game time, so 0.25 s takes five frames.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1)]     // zero still waits for a later frame
    [InlineData(0.25f, 1f, 3)]  // 0.1 s frames: 0.3 >= 0.25
    [InlineData(0.25f, 0.5f, 5)] // half speed game time
    public void Seconds_are_scaled_game_time_counted_from_the_wait(float seconds, float timeScale, int frames)
    {
        engine.Time.TimeScale = timeScale;
        var task = host.StartTask(Steps("t", new WaitSeconds(seconds)));
        var ran = 0;
        // The cap of 20 turns a wait that does not end into a failed count instead of a hanging
        // test.
        while (!task.IsFinished && ran < 20)
        {
            engine.Step(0.1f);
            ran++;
        }
        Assert.Equal(frames, ran);
    }

    [Fact]
    public void End_of_frame_task_and_operation_waits()
    {
        var op = new Pending();
        var inner = host.StartTask(Steps("inner", null, null));
        host.StartTask(Steps("eof", WaitEndOfFrame.Instance, WaitEndOfFrame.Instance));
        // Waits on the task object started above, whereas "nested" yields a bare iterator that is
        // run to its end before its parent goes on.
        host.StartTask(Steps("after", inner));
        host.StartTask(Steps("op", op));
        host.StartTask(Steps("nested", Steps("child", (object?)null)));
        // Drops the ":0" entries that starting the tasks wrote, so the lists below hold one frame
        // each.
        J.Clear();
        engine.Step(0.1f);
        // A waiter goes on in the frame its task ends, right after it.
        Assert.Equal(["update", "inner:1", "child:1", "nested:1", "eof:1"], J);
        J.Clear();
        engine.Step(0.1f);
        Assert.Equal(["update", "inner:2", "after:1", "eof:2"], J);
        J.Clear();
        // Set between frames; the waiter goes on during the next Step, not at this assignment.
        op.IsDone = true;
        engine.Step(0.1f);
        Assert.Equal(["update", "op:1"], J);
        Assert.Equal(0, engine.RunningTaskCount);
    }

    [Fact]
    public void Deactivation_and_destruction_end_tasks_but_disabling_does_not()
    {
        var a = host.StartTask(Steps("a", null, null, null));
        host.Enabled = false;
        engine.Step(0.1f);
        // No "update" here, as the host is disabled, yet the task moved on.
        Assert.Equal(["a:0", "a:1"], J);
        host.SceneObject.SetActive(false);
        Assert.True(a.IsFinished);
        // Activating again does not revive the ended task, so the next frame adds nothing.
        host.SceneObject.SetActive(true);
        engine.Step(0.1f);
        Assert.Equal(["a:0", "a:1"], J);

        var b = host.StartTask(Steps("b", null, null));
        // Takes effect in the step below, which is why IsFinished is checked after it.
        EngineObject.Destroy(host.SceneObject);
        engine.Step(0.1f);
        Assert.True(b.IsFinished);
        Assert.Equal(0, engine.RunningTaskCount);
    }

    [Fact]
    public void Starting_on_an_inactive_object_is_refused_with_an_error()
    {
        host.SceneObject.SetActive(false);
        var task = host.StartTask(Steps("x", (object?)null));
        // A refused start still returns a task, already finished, and the iterator's first line
        // has not run.
        Assert.True(task.IsFinished);
        Assert.Empty(J);
        var line = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Same(host.SceneObject, line.Context);
        Assert.Contains("Host", line.Message, StringComparison.Ordinal);
    }

    private IEnumerator Throws()
    {
        J.Add("boom:0");
        // The wait puts the exception inside a later Step rather than inside StartTask.
        yield return null;
        throw new InvalidOperationException("task failed");
    }

    [Fact]
    public void An_exception_ends_only_that_task_and_is_logged()
    {
        // Started before the good task, so its failure comes up while the good one still has work
        // in that frame.
        var bad = host.StartTask(Throws());
        var good = host.StartTask(Steps("good", null, null));
        engine.Step(0.1f);
        engine.Step(0.1f);
        Assert.True(bad.IsFinished);
        Assert.Equal(["boom:0", "good:0", "update", "good:1", "update", "good:2"], J);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("task failed", StringComparison.Ordinal) && e.Context == host.SceneObject);
    }
}

using System.Collections;

namespace Expora.Platform;

/// <summary>Runs the frame tasks of one engine.</summary>
internal sealed class TaskScheduler(Engine engine)
{
    private readonly List<FrameTask> running = new(512);
    private bool inEndOfFrame;

    /// <summary>Tasks not yet finished (ended ones leave the list at the next resume pass).</summary>
    public int Count
    {
        get
        {
            var n = 0;
            foreach (var t in running)
            {
                if (!t.IsFinished) n++;
            }
            return n;
        }
    }

    /// <summary>
    /// Game seconds until the soonest task may resume: 0 for one waiting for the next frame or
    /// the end of a frame, infinity when all wait on other tasks or on operations (whose
    /// completion reaches the main thread's queue and wakes the loop).
    /// </summary>
    public float GameSecondsUntilDue(float gameTime)
    {
        var soonest = float.PositiveInfinity;
        for (var i = 0; i < running.Count; i++)
        {
            var task = running[i];
            if (task.IsFinished) continue;
            switch (task.Kind)
            {
                case WaitKind.NextFrame:
                case WaitKind.EndOfFrame:
                    return 0;
                case WaitKind.Seconds:
                    // Any later frame is past the one it waits from; only its time counts.
                    soonest = MathF.Min(soonest, task.ResumeTime - gameTime);
                    break;
                default:
                    break;
            }
        }
        return soonest;
    }

    public FrameTask Start(ScriptBehaviour owner, IEnumerator routine)
    {
        var obj = owner.SceneObject;
        if (owner.IsDestroyed || !obj.ActiveInHierarchy || !obj.IsInWorld)
        {
            engine.Logger.Error($"Frame task couldn't be started because the scene object '{obj.Name}' is inactive.", obj);
            return new FrameTask(owner, null);
        }
        var task = new FrameTask(owner, routine);
        (owner.RunningTasks ??= new List<FrameTask>(2)).Add(task);
        running.Add(task);
        Advance(task);
        return task;
    }

    /// <summary>Ends every task of a component: its object went inactive or away.</summary>
    public static void StopAll(ScriptBehaviour owner)
    {
        var tasks = owner.RunningTasks;
        if (tasks is null || tasks.Count == 0) return;
        foreach (var t in tasks) t.Finish();
        tasks.Clear();
    }

    /// <summary>Resumes every task whose wait is over (all but the end-of-frame ones).</summary>
    public void ResumeFrameTasks()
    {
        var count = running.Count;
        var frame = engine.Time.FrameCount;
        var now = engine.Time.GameTime;
        for (var i = 0; i < count; i++)
        {
            var task = running[i];
            if (task.IsFinished) continue;
            var ready = task.Kind switch
            {
                WaitKind.NextFrame => frame >= task.ResumeFrame,
                WaitKind.Seconds => frame >= task.ResumeFrame && now >= task.ResumeTime,
                WaitKind.Task => task.AwaitedTask!.IsFinished,
                WaitKind.Operation => task.AwaitedOperation!.IsDone,
                _ => false,
            };
            if (ready) Advance(task);
        }
        Sweep();
    }

    public void ResumeEndOfFrameTasks()
    {
        inEndOfFrame = true;
        var count = running.Count;
        var frame = engine.Time.FrameCount;
        for (var i = 0; i < count; i++)
        {
            var task = running[i];
            if (!task.IsFinished && task.Kind == WaitKind.EndOfFrame && frame >= task.ResumeFrame) Advance(task);
        }
        inEndOfFrame = false;
        Sweep();
    }

    private void Advance(FrameTask task)
    {
        var routine = task.Routine!;
        bool more;
        try
        {
            more = routine.MoveNext();
        }
        catch (Exception e)
        {
            var owner = task.Owner;
            engine.Logger.Exception(e, owner is not null && owner.IsAttached ? owner.SceneObject : null);
            End(task);
            return;
        }
        if (!more || task.IsFinished)
        {
            End(task);
            return;
        }
        SetWait(task, routine.Current);
    }

    private void SetWait(FrameTask task, object? wait)
    {
        var clock = engine.Time;
        task.AwaitedTask = null;
        task.AwaitedOperation = null;
        switch (wait)
        {
            case null:
            case WaitNextFrame:
                task.Kind = WaitKind.NextFrame;
                task.ResumeFrame = clock.FrameCount + 1;
                break;
            case WaitSeconds s:
                task.Kind = WaitKind.Seconds;
                task.ResumeFrame = clock.FrameCount + 1;
                task.ResumeTime = clock.GameTime + s.Seconds;
                break;
            case WaitEndOfFrame:
                task.Kind = WaitKind.EndOfFrame;
                task.ResumeFrame = inEndOfFrame ? clock.FrameCount + 1 : clock.FrameCount;
                break;
            case FrameTask other:
                task.Kind = WaitKind.Task;
                task.AwaitedTask = other;
                other.WaiterCount++;
                break;
            case IPendingOperation op:
                task.Kind = WaitKind.Operation;
                task.AwaitedOperation = op;
                break;
            case IEnumerator nested when task.Owner is not null:
                task.Kind = WaitKind.Task;
                task.AwaitedTask = Start(task.Owner, nested);
                task.AwaitedTask.WaiterCount++;
                break;
            default:
                // Anything else (a number, say) waits one frame.
                task.Kind = WaitKind.NextFrame;
                task.ResumeFrame = clock.FrameCount + 1;
                break;
        }
    }

    private void End(FrameTask task)
    {
        task.Owner?.RunningTasks?.Remove(task);
        task.Finish();
        if (task.WaiterCount > 0) ResumeWaitersOf(task);
    }

    // A task that waits on another goes on in the same frame the other one ends, right after it.
    private void ResumeWaitersOf(FrameTask ended)
    {
        var waiters = ended.WaiterCount;
        ended.WaiterCount = 0;
        for (var i = 0; i < running.Count && waiters > 0; i++)
        {
            var t = running[i];
            if (t.IsFinished || t.Kind != WaitKind.Task || !ReferenceEquals(t.AwaitedTask, ended)) continue;
            waiters--;
            Advance(t);
        }
    }

    private void Sweep()
    {
        var write = 0;
        for (var read = 0; read < running.Count; read++)
        {
            var t = running[read];
            if (t.IsFinished) continue;
            running[write++] = t;
        }
        if (write < running.Count) running.RemoveRange(write, running.Count - write);
    }
}

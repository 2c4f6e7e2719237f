using System.Collections;

namespace Expora.Platform;

/// <summary>
/// The handle of a routine that a component started: it suspends on waits and resumes on later
/// frames. Yield it from another task to wait until it ends.
/// </summary>
public sealed class FrameTask
{
    internal FrameTask(ScriptBehaviour? owner, IEnumerator? routine)
    {
        Owner = owner;
        Routine = routine;
        IsFinished = routine is null;
    }

    public ScriptBehaviour? Owner { get; }

    internal IEnumerator? Routine { get; private set; }

    /// <summary>True once the routine has run to its end, failed, or its object went inactive or away.</summary>
    public bool IsFinished { get; private set; }

    // The current wait.
    internal WaitKind Kind;
    internal int ResumeFrame;
    internal float ResumeTime;
    internal FrameTask? AwaitedTask;
    internal IPendingOperation? AwaitedOperation;
    internal int WaiterCount;

    internal void Finish()
    {
        IsFinished = true;
        Routine = null;
        AwaitedTask = null;
        AwaitedOperation = null;
    }
}

internal enum WaitKind
{
    NextFrame,
    Seconds,
    EndOfFrame,
    Task,
    Operation,
}

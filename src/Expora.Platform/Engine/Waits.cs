namespace Expora.Platform;

/// <summary>Suspends a frame task for seconds of scaled game time, counted from when the wait begins.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Suspends a frame task until the end of the current frame, after drawing.</summary>
public sealed class WaitEndOfFrame
{
    public static WaitEndOfFrame Instance { get; } = new();
}

/// <summary>Suspends a frame task until the next frame (the same as yielding null).</summary>
public sealed class WaitNextFrame
{
    public static WaitNextFrame Instance { get; } = new();
}

/// <summary>Something running outside the frame loop (a web request) that a frame task can wait on.</summary>
public interface IPendingOperation
{
    /// <summary>True once the operation finished and its completion has been delivered.</summary>
    bool IsDone { get; }
}

namespace Expora.Platform;

/// <summary>
/// Tells the frame loop that what the screen shows changed, so that it draws the next frame,
/// and when a timer wants a frame: a window that shows a still picture draws nothing and sleeps.
/// Whatever changes what is drawn raises it (a setter that really changes a value, an object
/// switched on or off, a new picture of a page or a video); writing the same value again does
/// not. Cheap enough for every setter: one read while a change is already pending.
/// </summary>
public sealed class RedrawSignal
{
    // Starts raised: the first frame is always drawn.
    private int pending = 1;
    private float dueAt = float.PositiveInfinity;
    private Action? wake;

    /// <summary>How the loop is rung from its sleep: called on a change raised while none was pending, and by <see cref="Wake"/>; any thread.</summary>
    public void OnRaised(Action? ring) => Volatile.Write(ref wake, ring);

    /// <summary>Something drawn changed: the next frame is drawn. Any thread.</summary>
    public void Request()
    {
        if (Volatile.Read(ref pending) != 0 || Interlocked.Exchange(ref pending, 1) != 0) return;
        Volatile.Read(ref wake)?.Invoke();
    }

    /// <summary>Rings a sleeping loop so that it runs a frame, which draws only if something in it changes. Any thread.</summary>
    public void Wake() => Volatile.Read(ref wake)?.Invoke();

    /// <summary>
    /// A frame is wanted by this time of the unscaled clock (<see cref="TimeState.UnscaledTime"/>)
    /// although nothing need change before it: a caret's blink, a video's next picture, a time-out
    /// that a component checks each frame. Main thread.
    /// </summary>
    public void RequestAt(float unscaledTime)
    {
        if (unscaledTime < dueAt) dueAt = unscaledTime;
    }

    /// <summary>A change waits to be drawn.</summary>
    public bool Pending => Volatile.Read(ref pending) != 0;

    /// <summary>Takes the pending change for the frame being drawn: later changes raise it again.</summary>
    public bool Take() => Interlocked.Exchange(ref pending, 0) != 0;

    /// <summary>A frame runs at <paramref name="now"/>: the times asked for up to now are served by it.</summary>
    internal void FrameAt(float now)
    {
        if (dueAt <= now) dueAt = float.PositiveInfinity;
    }

    /// <summary>The soonest time asked with <see cref="RequestAt"/> since the last frame that served one.</summary>
    internal float DueAt => dueAt;
}

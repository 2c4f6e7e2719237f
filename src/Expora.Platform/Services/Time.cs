/*
 * Forwards to the current engine's TimeState, looked up on every access; DeltaTime alone chooses
 * between two of its values.
 */
namespace Expora.Platform;

/// <summary>Time of the engine running on this thread.</summary>
public static class Time
{
    private static TimeState State => Engine.Current.Time;

    public static float GameTime => State.GameTime;
    /// <summary>
    /// During a fixed step this is the fixed step's length, so code that scales by it works in both
    /// fixed and per-frame updates.
    /// </summary>
    public static float DeltaTime => State.InFixedStep ? State.FixedDeltaTime : State.DeltaTime;
    public static float UnscaledTime => State.UnscaledTime;
    public static float UnscaledDeltaTime => State.UnscaledDeltaTime;
    public static float TimeScale { get => State.TimeScale; set => State.TimeScale = value; }
    public static float FixedDeltaTime { get => State.FixedDeltaTime; set => State.FixedDeltaTime = value; }
    public static float FixedTime => State.FixedTime;
    public static int FrameCount => State.FrameCount;
    public static float RealtimeSinceStartup => State.RealtimeSinceStartup;
}

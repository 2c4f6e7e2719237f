namespace Expora.Platform;

/// <summary>Time of the engine running on this thread.</summary>
public static class Time
{
    private static Clock Clock => Engine.Current.Clock;

    public static float GameTime => Clock.Time;
    public static float DeltaTime => Clock.InFixedStep ? Clock.FixedDeltaTime : Clock.DeltaTime;
    public static float UnscaledTime => Clock.UnscaledTime;
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;
    public static float TimeScale { get => Clock.TimeScale; set => Clock.TimeScale = value; }
    public static float FixedDeltaTime { get => Clock.FixedDeltaTime; set => Clock.FixedDeltaTime = value; }
    public static float FixedTime => Clock.FixedTime;
    public static int FrameCount => Clock.FrameCount;
    public static float RealtimeSinceStartup => Clock.RealtimeSinceStartup;
}

namespace Expora.Platform;

/// <summary>The time state of one engine; read through <see cref="Time"/>.</summary>
public sealed class TimeState
{
    private readonly System.Diagnostics.Stopwatch sinceStart = System.Diagnostics.Stopwatch.StartNew();
    private float timeScale = 1f;

    /// <summary>Seconds of scaled game time since the start.</summary>
    public float GameTime { get; internal set; }

    /// <summary>Scaled seconds of the current frame (the fixed step inside a physics step).</summary>
    public float DeltaTime { get; internal set; }

    public float UnscaledTime { get; internal set; }

    public float UnscaledDeltaTime { get; internal set; }

    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value >= 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale is a finite number, 0 or more.");
    }

    /// <summary>Seconds of one physics step.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Game time at which the current physics step runs.</summary>
    public float FixedTime { get; internal set; }

    /// <summary>A frame longer than this counts as this long (no spiral of physics steps after a stall).</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public int FrameCount { get; internal set; }

    /// <summary>Wall-clock seconds since the engine started, whatever the steps said.</summary>
    public float RealtimeSinceStartup => (float)sinceStart.Elapsed.TotalSeconds;

    internal float FixedAccumulator;

    internal bool InFixedStep;
}

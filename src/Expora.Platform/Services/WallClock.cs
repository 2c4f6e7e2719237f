namespace Expora.Platform;

/// <summary>
/// The date and time of day for the app's logic: the system's time when the engine first asks,
/// then moved on by the engine's own unscaled clock, so a test's stepped frames move it exactly.
/// A flow may set it to another instant (to reach a fair's days).
/// </summary>
public sealed class WallClock : IEngineService<WallClock>
{
    private readonly Engine engine;
    private DateTimeOffset origin;
    private double originTime;

    private WallClock(Engine engine)
    {
        this.engine = engine;
        Set(DateTimeOffset.UtcNow);
    }

    static WallClock IEngineService<WallClock>.Create(Engine engine) => new(engine);

    public static WallClock Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Services.Get<WallClock>();
    }

    public DateTimeOffset Now => origin + TimeSpan.FromSeconds(engine.Time.UnscaledTime - originTime);

    /// <summary>From now on the clock reads <paramref name="now"/>, moving on with the engine's clock.</summary>
    public void Set(DateTimeOffset now)
    {
        origin = now;
        originTime = engine.Time.UnscaledTime;
    }
}

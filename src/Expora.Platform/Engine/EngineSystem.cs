namespace Expora.Platform;

/// <summary>
/// A part of the platform that takes part in every frame outside the components: the UI's
/// pointer path in the input phase, the renderer in the draw phase. Systems are services of
/// their engine (<see cref="EngineServices"/>), at most one of each type, and run in the place
/// <see cref="Order"/> gives them.
/// </summary>
public abstract class EngineSystem
{
    /// <summary>Where the system runs among the engine's systems, in every phase.</summary>
    public abstract SystemOrder Order { get; }

    /// <summary>After the frame's input state is set, before physics and components.</summary>
    public virtual void OnInput(Engine engine) { }

    /// <summary>After components and frame tasks, before end-of-frame waits.</summary>
    public virtual void OnDraw(Engine engine) { }

    /// <summary>The engine is shutting down.</summary>
    public virtual void OnShutdown(Engine engine) { }
}

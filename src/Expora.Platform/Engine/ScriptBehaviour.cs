using System.Collections;

namespace Expora.Platform;

/// <summary>
/// Base of the app's components. Override only the hooks you need: the engine works out once per
/// class which ones are overridden and calls only those.
/// </summary>
public abstract class ScriptBehaviour : Behaviour
{
    /// <summary>Creation: once, when the scene object is first active.</summary>
    protected internal virtual void Awake() { }

    protected internal virtual void OnEnable() { }

    protected internal virtual void OnDisable() { }

    /// <summary>Before the component's first per-frame call.</summary>
    protected internal virtual void Start() { }

    /// <summary>Every frame while enabled and active.</summary>
    protected internal virtual void Update() { }

    /// <summary>Every physics step (fixed time step) while enabled and active.</summary>
    protected internal virtual void FixedUpdate() { }

    /// <summary>The pointer went down on this object's collider.</summary>
    protected internal virtual void OnPointerDown() { }

    protected internal virtual void OnDestroy() { }

    /// <summary>
    /// Starts a frame task: the routine runs at once up to its first wait and resumes on later
    /// frames. Refused (logged, and a finished handle returned) when the object is inactive.
    /// </summary>
    public FrameTask StartTask(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return SceneObject.Engine.Tasks.Start(this, routine);
    }

    // Engine bookkeeping.
    internal HookSet Hooks = HookSet.Unknown;
    internal bool Started;
    internal bool StartQueued;
    internal int UpdateSlot = -1;
    internal int FixedSlot = -1;
    internal List<FrameTask>? RunningTasks;
}

namespace Expora.Platform;

/// <summary>
/// Runs the lifecycle hooks of components as objects are activated, deactivated, enabled,
/// disabled, added and destroyed, and keeps the per-frame lists. An exception in a hook is
/// logged with the object as context and stops only that call.
/// </summary>
internal sealed class Lifecycle(Engine engine)
{
    private List<ScriptBehaviour> startQueue = new(64);
    private List<ScriptBehaviour> startBatch = new(64);

    public BehaviourList Updates { get; } = new(fixedStep: false);
    public BehaviourList FixedUpdates { get; } = new(fixedStep: true);

    // ---- activation ----

    /// <summary>Recomputes active-in-hierarchy below <paramref name="obj"/> and runs the hooks of what changed.</summary>
    public void RefreshActivation(SceneObject obj)
    {
        var parentActive = obj.Transform.Parent?.SceneObject.ActiveInHierarchy ?? true;
        var now = obj.ActiveSelf && parentActive && obj.Scene is not null;
        if (now == obj.ActiveInHierarchy) return;
        engine.Redraw.Request();
        if (now) Activate(obj);
        else Deactivate(obj);
    }

    /// <summary>
    /// Activates the roots of a scene that has just loaded: every active object of all of them
    /// counts as active before the first creation work runs, so creation work can find any of them.
    /// </summary>
    public void ActivateRoots(IReadOnlyList<SceneObject> roots)
    {
        engine.Redraw.Request();
        var woken = new List<SceneObject>();
        foreach (var root in roots)
        {
            if (root.ActiveSelf && !root.ActiveInHierarchy && root.Transform.Parent is null && root.Scene is not null) MarkActive(root, woken);
        }
        Wake(woken);
    }

    private void Activate(SceneObject obj)
    {
        // The whole subtree counts as active before any creation work runs, so a parent's
        // creation can find its active children; then each object wakes in depth-first order.
        var woken = new List<SceneObject>();
        MarkActive(obj, woken);
        Wake(woken);
    }

    private void Wake(List<SceneObject> woken)
    {
        for (var w = 0; w < woken.Count; w++)
        {
            var o = woken[w];
            if (!o.ActiveInHierarchy || o.IsDestroyed || !o.IsInWorld) continue;
            var list = o.ComponentList;
            for (var i = 0; i < list.Count; i++)
            {
                if (list[i] is Behaviour b) Wake(b);
                if (!o.ActiveInHierarchy || o.IsDestroyed) break;
            }
        }
    }

    private static void MarkActive(SceneObject obj, List<SceneObject> woken)
    {
        obj.ActiveInHierarchy = true;
        woken.Add(obj);
        var children = obj.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (child.ActiveSelf && !child.ActiveInHierarchy) MarkActive(child, woken);
        }
    }

    private void Deactivate(SceneObject obj)
    {
        obj.ActiveInHierarchy = false;
        var list = obj.ComponentList;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is not Behaviour b) continue;
            if (b is ScriptBehaviour s) TaskScheduler.StopAll(s);
            if (b.EnabledRunning) Disable(b);
            // A disable hook that activated the object again has the last word: what is still running stays.
            if (obj.ActiveInHierarchy) return;
        }
        var children = obj.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (child.ActiveInHierarchy) Deactivate(child);
            if (obj.ActiveInHierarchy) return;
        }
    }

    /// <summary>Creation, then enable, for a behaviour on an object that has just become live and active.</summary>
    private void Wake(Behaviour b)
    {
        if (b.IsDestroyed) return;
        if (!b.Created)
        {
            b.Created = true;
            if (b is ScriptBehaviour s && Has(s, HookSet.Awake)) Call(s, static x => x.Awake());
            if (b.IsDestroyed || !b.SceneObject.ActiveInHierarchy) return;
        }
        if (b.Enabled && !b.EnabledRunning) Enable(b);
    }

    private void Enable(Behaviour b)
    {
        b.EnabledRunning = true;
        if (b is not ScriptBehaviour s) return;
        if (Has(s, HookSet.OnEnable)) Call(s, static x => x.OnEnable());
        if (!s.EnabledRunning) return;
        if (!s.Started)
        {
            if (!s.StartQueued)
            {
                s.StartQueued = true;
                startQueue.Add(s);
            }
        }
        else
        {
            Register(s);
        }
    }

    private void Disable(Behaviour b)
    {
        b.EnabledRunning = false;
        if (b is not ScriptBehaviour s) return;
        Updates.Remove(s);
        FixedUpdates.Remove(s);
        if (Has(s, HookSet.OnDisable)) Call(s, static x => x.OnDisable());
    }

    private void Register(ScriptBehaviour s)
    {
        if (Has(s, HookSet.Update)) Updates.Add(s);
        if (Has(s, HookSet.FixedUpdate)) FixedUpdates.Add(s);
    }

    public void OnEnabledChanged(Behaviour b)
    {
        if (!b.SceneObject.ActiveInHierarchy || !b.SceneObject.IsInWorld) return;
        engine.Redraw.Request();
        if (b.Enabled)
        {
            if (!b.Created) Wake(b);
            else if (!b.EnabledRunning) Enable(b);
        }
        else if (b.EnabledRunning)
        {
            Disable(b);
        }
    }

    /// <summary>A component added at run time to a live, active object is created and enabled at once.</summary>
    public void OnComponentAdded(Component c)
    {
        engine.Redraw.Request();
        if (c is Behaviour b && c.SceneObject.ActiveInHierarchy && c.SceneObject.IsInWorld) Wake(b);
    }

    // ---- before first frame ----

    /// <summary>Components wait for their first frame.</summary>
    public bool StartsPending => startQueue.Count > 0;

    /// <summary>Runs every queued before-first-frame hook, including ones queued while this runs.</summary>
    public void RunStarts()
    {
        while (startQueue.Count > 0)
        {
            (startBatch, startQueue) = (startQueue, startBatch);
            for (var i = 0; i < startBatch.Count; i++)
            {
                var s = startBatch[i];
                s.StartQueued = false;
                if (s.Started || !s.EnabledRunning || s.IsDestroyed) continue;
                s.Started = true;
                if (Has(s, HookSet.Start)) Call(s, static x => x.Start());
                if (s.EnabledRunning && !s.IsDestroyed) Register(s);
            }
            startBatch.Clear();
        }
    }

    /// <summary>Drops destroyed behaviours still waiting for their first frame (an unload between frames leaves them).</summary>
    public void ForgetDestroyed() => startQueue.RemoveAll(static s => s.IsDestroyed);

    // ---- per frame ----

    public void RunUpdates()
    {
        var list = Updates;
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var s = list[i];
            if (s is null) continue;
            try { s.Update(); }
            catch (Exception e) { Report(e, s); }
        }
        list.Compact();
    }

    public void RunFixedUpdates()
    {
        var list = FixedUpdates;
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var s = list[i];
            if (s is null) continue;
            try { s.FixedUpdate(); }
            catch (Exception e) { Report(e, s); }
        }
        list.Compact();
    }

    /// <summary>The pointer went down on an object's collider: tell its enabled behaviours.</summary>
    public void PointerDown(SceneObject obj)
    {
        var list = obj.ComponentList;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is ScriptBehaviour { EnabledRunning: true } s && Has(s, HookSet.OnPointerDown))
                Call(s, static x => x.OnPointerDown());
        }
    }

    // ---- destruction ----

    public void DestroyComponent(Component c)
    {
        if (c.IsDestroyed || c.IsBeingDestroyed || c.SceneObject.IsBeingDestroyed) return;
        if (c is Transform) throw new InvalidOperationException($"The transform of '{c.Name}' cannot be destroyed on its own; destroy the scene object.");
        c.IsBeingDestroyed = true;
        engine.Redraw.Request();
        if (c is Behaviour b)
        {
            if (b.EnabledRunning) Disable(b);
            if (b is ScriptBehaviour s)
            {
                TaskScheduler.StopAll(s);
                if (s.Created && Has(s, HookSet.OnDestroy)) Call(s, static x => x.OnDestroy());
            }
        }
        c.SceneObject.RemoveComponentEntry(c);
        c.IsDestroyed = true;
    }

    public void DestroyObject(SceneObject obj)
    {
        if (obj.IsDestroyed || obj.IsBeingDestroyed) return;
        obj.IsBeingDestroyed = true;
        engine.Redraw.Request();
        if (obj.ActiveInHierarchy) Deactivate(obj);
        foreach (var child in obj.Transform.Children) DestroyObject(child.SceneObject);
        var list = obj.ComponentList;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (list[i] is ScriptBehaviour s)
            {
                TaskScheduler.StopAll(s);
                if (s.Created && Has(s, HookSet.OnDestroy)) Call(s, static x => x.OnDestroy());
            }
        }
        foreach (var c in list) c.IsDestroyed = true;
        obj.IsDestroyed = true;
    }

    // ---- helpers ----

    private static bool Has(ScriptBehaviour s, HookSet hook)
    {
        if (s.Hooks == HookSet.Unknown) s.Hooks = HookTable.For(s.GetType());
        return (s.Hooks & hook) != 0;
    }

    private void Call(ScriptBehaviour s, Action<ScriptBehaviour> hook)
    {
        try { hook(s); }
        catch (Exception e) { Report(e, s); }
    }

    public void Report(Exception e, Component c) =>
        engine.Logger.Exception(e, c.IsAttached ? c.SceneObject : null);
}

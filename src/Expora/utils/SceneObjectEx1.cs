using System.Collections;
using Expora;
using Expora.Platform;

namespace BrixUtils;

/// <summary>Lookups that skip the object itself, layer changes, and frame scheduling on a scene object.</summary>
public static class SceneObjectEx1
{
    // ---- lookups that skip the object itself ----

    /// <summary>The first <typeparamref name="T"/> on the parent or a further active ancestor; null, with a warning, for a root.</summary>
    public static T? GetComponentInParentExceptThis<T>(this SceneObject go) where T : class
    {
        var parent = go.Transform.Parent;
        if (parent is null)
        {
            Log.Warning("There are no parents");
            return null;
        }
        return parent.SceneObject.GetComponentInParent<T>(false);
    }

    /// <summary>All <typeparamref name="T"/> on the parent and its active ancestors; null (not an empty array), with a warning, for a root.</summary>
    public static T[]? GetComponentsInParentExceptThis<T>(this SceneObject go) where T : class
    {
        var parent = go.Transform.Parent;
        if (parent is null)
        {
            Log.Warning("There are no parents");
            return null;
        }
        return parent.SceneObject.GetComponentsInParent<T>(false);
    }

    /// <summary>The first <typeparamref name="T"/> below the object (active objects only), or null.</summary>
    public static T? GetComponentInChildrenExceptThis<T>(this SceneObject go) where T : class
    {
        foreach (var c in go.GetComponentsInChildren<T>(false))
        {
            if (((Component)(object)c).SceneObject != go) return c;
        }
        return null;
    }

    /// <summary>All <typeparamref name="T"/> below the object (active objects only), in order.</summary>
    public static T[] GetComponentsInChildrenExceptThis<T>(this SceneObject go) where T : class =>
        go.GetComponentsInChildren<T>(false).Where(c => ((Component)(object)c).SceneObject != go).ToArray();

    // ---- layers ----

    /// <summary>Sets the layer by name (and on the direct children with <paramref name="withChildren"/>); a name no layer has is out of range.</summary>
    public static void ChangeLayer(this SceneObject go, string newLayer, bool withChildren) =>
        ChangeLayer(go, Layers.IndexOf(newLayer), withChildren);

    /// <summary>Sets the layer, and with <paramref name="withChildren"/> that of each direct child; deeper descendants keep theirs.</summary>
    public static void ChangeLayer(this SceneObject go, int newLayer, bool withChildren)
    {
        go.Layer = newLayer;
        if (!withChildren) return;
        foreach (var child in go.Transform.GetChildren()) child.SceneObject.Layer = newLayer;
    }

    // ---- frame scheduling ----

    /// <summary>The object's first script behaviour, or a new <see cref="TaskHost"/> on it.</summary>
    public static ScriptBehaviour GetBehaviour(this SceneObject go) =>
        go.GetComponent<ScriptBehaviour>() ?? go.AddComponent<TaskHost>();

    /// <summary>
    /// Runs the action after <paramref name="delay"/> seconds on the object's <see cref="TaskHost"/>
    /// (added when missing); on an inactive object through a temporary helper object.
    /// </summary>
    public static void ExecuteDelayed(this SceneObject go, Action action, float delay)
    {
        var host = go.AddOrGetComponent<TaskHost>();
        host.StartTimeline(true, host.WaitSeconds(delay), host.ToFrameTask(action));
    }

    /// <summary>As <see cref="ExecuteDelayed"/> with the delay of one physics step, read now.</summary>
    public static void ExecuteDelayedPhysicsStep(this SceneObject go, Action action) =>
        ExecuteDelayed(go, action, Time.FixedDeltaTime);

    /// <summary>
    /// Starts the routines one after another on the object's <see cref="TaskHost"/> (added when
    /// missing, and obtained again before each step); the object's activity is not checked.
    /// </summary>
    public static FrameTask StartTimeline(this SceneObject go, params IEnumerator[] routines)
    {
        ArgumentNullException.ThrowIfNull(routines);
        var host = go.AddOrGetComponent<TaskHost>();
        return host.StartTask(BehaviourEx.Timeline(host, routines, () => go.AddOrGetComponent<TaskHost>()));
    }

    /// <summary>Starts the routine on the object's <see cref="TaskHost"/> (added when missing).</summary>
    public static FrameTask StartTask(this SceneObject go, IEnumerator routine) =>
        go.AddOrGetComponent<TaskHost>().StartTask(routine);
}

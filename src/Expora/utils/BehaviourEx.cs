using System.Collections;
using Expora;
using Expora.Platform;

namespace BrixUtils;

/// <summary>Timelines and delayed actions on a component, and lookups from a behaviour's scene object.</summary>
public static class BehaviourEx
{
    /// <summary>
    /// Starts the routines one after another on <paramref name="component"/>. On an inactive
    /// object they run on a temporary "&lt;name&gt; Helper" object, destroyed after the last step.
    /// </summary>
    public static FrameTask? StartTimeline(this ScriptBehaviour component, params IEnumerator[] routines) =>
        StartTimeline(component, true, routines);

    /// <summary>
    /// Starts the routines one after another on <paramref name="component"/> and returns the
    /// timeline's handle. On an object not active in the scene: with
    /// <paramref name="executeIfInactive"/> off nothing runs and the result is null; with it on
    /// they run on a new object named after the component's followed by " Helper", which the
    /// timeline's last step destroys.
    /// </summary>
    public static FrameTask? StartTimeline(this ScriptBehaviour component, bool executeIfInactive, params IEnumerator[] routines)
    {
        ArgumentNullException.ThrowIfNull(component);
        ArgumentNullException.ThrowIfNull(routines);
        var owner = component.SceneObject;
        if (owner.ActiveInHierarchy) return component.StartTask(Timeline(component, routines));
        if (!executeIfInactive) return null;
        var helper = new SceneObject(owner.Name + " Helper");
        var host = helper.AddComponent<TaskHost>();
        var steps = new IEnumerator[routines.Length + 1];
        routines.CopyTo(steps, 0);
        steps[^1] = helper.ToFrameTask(() => EngineObject.Destroy(helper));
        return host.StartTask(Timeline(host, steps));
    }

    /// <summary>Runs the action after <paramref name="delay"/> seconds; the same as <see cref="SceneObjectEx1.ExecuteDelayed"/> on the component's object.</summary>
    public static void ExecuteDelayed(this Component component, Action action, float delay) =>
        component.SceneObject.ExecuteDelayed(action, delay);

    /// <summary>Runs the action after <paramref name="frames"/> end-of-frame waits (at once for 0 or fewer), also on an inactive object.</summary>
    public static void ExecuteAfterXFrames(this ScriptBehaviour component, int frames, Action action) =>
        StartTimeline(component, true, WaitFrames(frames), component.ToFrameTask(action));

    private static IEnumerator WaitFrames(int frames)
    {
        while (frames > 0)
        {
            frames--;
            yield return WaitEndOfFrame.Instance;
        }
    }

    /// <summary>
    /// The routines one after another, each driven inside the timeline's own task: a step starts
    /// in the same frame phase in which the one before it ended (so an action after three
    /// end-of-frame waits runs at the end of the third frame, and the timeline ends one frame
    /// after a last <see cref="EngineObjectEx.ToFrameTask"/>). A step that fails is logged and
    /// the next one goes on, as it would for a task of its own. <paramref name="beforeStep"/>
    /// runs before each step.
    /// </summary>
    internal static IEnumerator Timeline(ScriptBehaviour host, IEnumerator[] routines, Action? beforeStep = null)
    {
        foreach (var routine in routines)
        {
            beforeStep?.Invoke();
            while (true)
            {
                bool more;
#pragma warning disable CA1031 // A failing step ends that step only; the engine would log it the same way.
                try
                {
                    more = routine.MoveNext();
                }
                catch (Exception e)
                {
                    Log.Exception(e, host.IsDestroyed ? null : host.SceneObject);
                    break;
                }
#pragma warning restore CA1031
                if (!more) break;
                yield return routine.Current;
            }
        }
    }

    /// <summary>The object's own <typeparamref name="T"/>, or null; never raises.</summary>
    public static T? GetRequiredComponent<T>(this Behaviour behaviour) where T : class => behaviour.SceneObject.GetComponent<T>();

    /// <summary>The first <typeparamref name="T"/> of the object's hierarchy (active objects only), or null; never raises.</summary>
    public static T? GetRequiredComponentInChildren<T>(this Behaviour behaviour) where T : class => behaviour.SceneObject.GetComponentInChildren<T>(false);
}

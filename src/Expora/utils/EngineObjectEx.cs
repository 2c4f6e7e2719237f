using System.Collections;
using Expora.Platform;

namespace BrixUtils;

/// <summary>Frame tasks made from actions and waits. The object they are called on is not used unless stated.</summary>
public static class EngineObjectEx
{
    /// <summary>Runs the action when first advanced, then waits one frame: in a timeline the next step starts a frame later.</summary>
    public static IEnumerator ToFrameTask(this EngineObject? obj, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        return Run(action);

        static IEnumerator Run(Action action)
        {
            action();
            yield return null;
        }
    }

    /// <summary>Waits <paramref name="time"/> seconds of game time.</summary>
    public static IEnumerator WaitSeconds(this EngineObject? obj, float time)
    {
        yield return new WaitSeconds(time);
    }

    /// <summary>Waits for the end of the current frame (after it has been drawn).</summary>
    public static IEnumerator WaitNextFrame(this EngineObject? obj)
    {
        yield return WaitEndOfFrame.Instance;
    }

    /// <summary>
    /// Waits for the rest of the animator's current state on <paramref name="layer"/>:
    /// length × (1 − normalized time) seconds, worked out once when the task is first advanced.
    /// </summary>
    public static IEnumerator WaitAnimationEnd(this EngineObject? obj, Animator animator, int layer)
    {
        var state = animator.GetCurrentAnimatorStateInfo(layer);
        yield return new WaitSeconds(state.Length - state.NormalizedTime * state.Length);
    }

    /// <summary>The component's scene object; null for a missing or destroyed component. Anything else than a component fails the conversion.</summary>
    public static SceneObject? SceneObjectOf(this EngineObject? obj)
    {
        var component = (Component?)obj;
        return component == null ? null : component.SceneObject;
    }
}

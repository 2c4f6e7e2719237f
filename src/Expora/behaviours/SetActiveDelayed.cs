using System.Collections;
using Expora.Platform;

namespace Expora;

/// <summary>Activates a scene object after <see cref="delay"/> seconds (a button can pass the object to show).</summary>
public sealed class SetActiveDelayed : ScriptBehaviour
{
    public float delay;

    public void SetActive(SceneObject target) => StartTask(Activate(target));

    private IEnumerator Activate(SceneObject target)
    {
        yield return new WaitSeconds(delay);
        if (target is null) throw new InvalidOperationException($"SetActiveDelayed on '{Name}' was given no object to activate.");
        target.SetActive(true);
    }
}

using Expora.Platform;

namespace Expora;

/// <summary>Fires the "MoveBook" trigger of the animator on its object before its first frame.</summary>
public sealed class MoveOnEnable : ScriptBehaviour
{
    protected override void Start() =>
        (GetComponent<Animator>() ?? throw new InvalidOperationException($"MoveOnEnable on '{Name}' needs an Animator on the same object.")).SetTrigger("MoveBook");
}

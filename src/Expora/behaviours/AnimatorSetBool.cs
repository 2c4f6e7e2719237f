using Expora.Platform;

namespace Expora;

/// <summary>Sets one named bool of the animator on its object; a button or event passes the value.</summary>
public sealed class AnimatorSetBool : ScriptBehaviour
{
    public string boolName = "";

    private Animator? myAnimator;

    protected override void Start() => myAnimator = GetComponent<Animator>();

    public void SetBool(bool value) =>
        (myAnimator ??= GetComponent<Animator>() ?? throw new InvalidOperationException($"AnimatorSetBool on '{Name}' needs an Animator on the same object.")).SetBool(boolName, value);
}

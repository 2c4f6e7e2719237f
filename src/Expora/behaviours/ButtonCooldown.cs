using System.Collections;
using Expora.Platform;
using Expora.Platform.UI;

namespace Expora;

/// <summary>Locks the button on its object for a moment after each click, so a double tap does not repeat the action.</summary>
public sealed class ButtonCooldown : ScriptBehaviour
{
    public float cooldown = 0.3f;

    private Button? button;
    // A lock of ours holds the button: the engine stops our tasks when the object goes off, so we undo it then.
    private bool locked;

    protected override void Start()
    {
        button = GetComponent<Button>() ?? throw new InvalidOperationException($"ButtonCooldown on '{Name}' needs a Button on the same object.");
        button.onClick.AddListener(() =>
        {
            // A click that took its own screen away (a fair button opening the fair) leaves nothing to lock.
            if (SceneObject.ActiveInHierarchy) StartTask(Lock(cooldown));
        });
    }

    /// <summary>Locks the button for <paramref name="customCooldown"/> seconds from the end of this frame.</summary>
    public void ApplyCooldown(float customCooldown) => StartTask(Lock(customCooldown));

    // Each lock runs on its own: the first one to end unlocks the button.
    private IEnumerator Lock(float seconds)
    {
        yield return WaitEndOfFrame.Instance;
        Need().Interactable = false;
        locked = true;
        yield return new WaitSeconds(seconds);
        Need().Interactable = true;
        locked = false;
    }

    // Its object switched off mid-lock (another tab took the screen): the unlock would never come.
    protected override void OnDisable()
    {
        if (!locked || SceneObject.ActiveInHierarchy) return;
        locked = false;
        Need().Interactable = true;
    }

    // A cool-down asked for before the first frame finds the button then.
    private Button Need() => button ??= GetComponent<Button>() ?? throw new InvalidOperationException($"ButtonCooldown on '{Name}' needs a Button on the same object.");
}

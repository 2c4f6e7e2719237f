namespace Expora.Platform.UI;

/// <summary>Base of the controls the pointer works: an interactable flag and the group rules above it.</summary>
public abstract class Selectable : ScriptBehaviour
{
    [SerializeField] private bool interactable = true;

    public bool Interactable
    {
        get => interactable;
        set => Set(ref interactable, value);
    }

    /// <summary>Interactable, enabled, active, and no enclosing canvas group forbids it.</summary>
    public bool IsInteractable()
    {
        if (!interactable || !IsActiveAndEnabled) return false;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var group = t.SceneObject.GetComponent<CanvasGroup>();
            if (group is null || !group.Enabled) continue;
            if (!group.Interactable) return false;
            if (group.IgnoreParentGroups) break;
        }
        return true;
    }
}

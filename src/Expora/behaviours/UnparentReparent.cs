using Expora.Platform;

namespace Expora;

/// <summary>Takes its object out to the scene root and later puts it back under the parent it had.</summary>
public sealed class UnparentReparent : ScriptBehaviour
{
    private Transform? parent;

    public void Uparent()
    {
        parent = Transform.Parent;
        Transform.SetParent(null, keepWorld: true);
    }

    /// <summary>Back under the recorded parent, keeping the local values as they are; repeatable.</summary>
    public void Reparent()
    {
        if (parent is null || parent.IsDestroyed) return;
        Transform.SetParent(parent, keepWorld: false);
    }
}

using Expora.Platform;

namespace Expora;

/// <summary>Runs <see cref="onClick"/> when the pointer goes down on the object's collider.</summary>
public sealed class OnClick : ScriptBehaviour
{
    public SceneEvent onClick = new();

    protected override void OnPointerDown() => onClick.Invoke();
}

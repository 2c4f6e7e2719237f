using Expora.Platform;

/// <summary>Runs <see cref="onBack"/> on the frame the device back key (escape) goes down.</summary>
public sealed class MobileNavigation_InputHandler : ScriptBehaviour
{
    public SceneEvent onBack = new();

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) onBack.Invoke();
    }
}

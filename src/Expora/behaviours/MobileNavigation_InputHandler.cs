using Expora.Platform;
using Expora.Platform.UI;

/// <summary>
/// Runs <see cref="onBack"/> when the device back key (escape) goes down and reaches it: on a
/// screen, the back key goes to the topmost open thing that takes it, once per press (a side bar
/// open over a page closes, and the page beneath keeps the press from its own back button). A
/// handler on no screen (outside any canvas) sees every press.
/// </summary>
public sealed class MobileNavigation_InputHandler : ScriptBehaviour, IBackKeyTaker
{
    public SceneEvent onBack = new();

    protected override void OnEnable() => Engine.Current.Services.Get<BackKeyRoute>().Register(this);

    protected override void OnDisable() => Engine.Current.Services.Get<BackKeyRoute>().Unregister(this);

    public bool TakeBackKey()
    {
        if (!IsActiveAndEnabled) return false;
        onBack.Invoke();
        return true;
    }
}

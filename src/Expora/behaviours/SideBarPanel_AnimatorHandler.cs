using Expora.Platform;

namespace Expora;

/// <summary>Shows and hides a side bar through its animator's "Shown" flag; the animator's graph plays the moves.</summary>
public sealed class SideBarPanel_AnimatorHandler : ScriptBehaviour
{
    private const string Shown = "Shown";
    private Animator? animator;

    protected override void Awake() => animator = GetComponent<Animator>();

    public void ShowSideBar_StartAnim() => Need().SetBool(Shown, true);

    public void HideSideBar_StartAnim() => Need().SetBool(Shown, false);

    public void ToggleSideBar_StartAnim()
    {
        var a = Need();
        a.SetBool(Shown, !a.GetBool(Shown));
    }

    private Animator Need() => animator ?? throw new InvalidOperationException($"SideBarPanel_AnimatorHandler on '{Name}' needs an Animator on the same object.");
}

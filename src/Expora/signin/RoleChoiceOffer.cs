using Expora.Platform;

/// <summary>
/// Offers the role panel on a screen of the signed-in user (the profile) while the stored role is
/// empty: a user who quit at the role panel is signed in without one, and a start goes straight
/// to the signed-in screens. Looked at each time the screen is shown.
/// </summary>
public sealed class RoleChoiceOffer : ScriptBehaviour
{
    /// <summary>The control that opens the role panel ("Scegli il tuo ruolo").</summary>
    public SceneObject? offerGo;

    protected override void OnEnable() => offerGo?.SetActive(string.IsNullOrEmpty(AppDB.Instance.GetUser_Qualifica()));
}

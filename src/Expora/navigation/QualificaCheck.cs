using Expora.Platform;

/// <summary>
/// Each time its object is enabled, tells <see cref="onChecked"/> whether the signed-in user's
/// stored role is <see cref="qualifica"/> (the press area of a fair is for journalists).
/// </summary>
public sealed class QualificaCheck : ScriptBehaviour
{
    /// <summary>The role, as stored (lower case, e.g. "giornalista"); compared without regard to case.</summary>
    public string qualifica = "";

    public SceneEvent<bool> onChecked = new();

    protected override void OnEnable() =>
        onChecked.Invoke(string.Equals(AppDB.Instance.GetUser_Qualifica(), qualifica, StringComparison.OrdinalIgnoreCase));
}

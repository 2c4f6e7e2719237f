using Expora.Platform;
using Expora.Platform.UI;

/// <summary>The profile tab's labels; the main navigation fills them from the user record.</summary>
public sealed class ProfileTab : ScriptBehaviour
{
    public Label? user_name;
    public Label? email;
    public Label? qualifica;
}

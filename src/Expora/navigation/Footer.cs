using Expora.Platform;
using Expora.Platform.UI;

/// <summary>A fair module's own bottom bar; the scene binds its buttons, the app's code does not touch it.</summary>
public sealed class Footer : ScriptBehaviour
{
    public Button? homeBtn;
    public Button? bigliettoBtn;
    public Button? mappaBtn;
    public Button? profiloBtn;

    public Label? homeTxt;
    public Label? bigliettoTxt;
    public Label? mappaTxt;
    public Label? profiloTxt;

    /// <summary>A new array of the four captions: home, ticket, map, profile.</summary>
    public Label[] FooterTexts => [
        SceneRefs.Need(homeTxt, this, nameof(homeTxt)), SceneRefs.Need(bigliettoTxt, this, nameof(bigliettoTxt)),
        SceneRefs.Need(mappaTxt, this, nameof(mappaTxt)), SceneRefs.Need(profiloTxt, this, nameof(profiloTxt))];

    /// <summary>Shows or hides the bar at once (nothing is animated).</summary>
    public void ShowFooterAnim(bool showFooter) => SceneObject.SetActive(showFooter);
}

using Expora.Platform;
using Expora.Platform.UI;

/// <summary>The main navigation's bottom bar: one button and caption per tab.</summary>
public sealed class Expora_Footer : ScriptBehaviour
{
    public Button? homeBtn;
    public Button? covidBtn;
    public Button? profiloBtn;
    public Button? leFiereBtn;

    public Label? homeTxt;
    public Label? covidTxt;
    public Label? profiloTxt;
    public Label? leFiereTxt;

    /// <summary>A new array of the four captions: home, covid, profile, fairs.</summary>
    public Label[] FooterTexts => [
        SceneRefs.Need(homeTxt, this, nameof(homeTxt)), SceneRefs.Need(covidTxt, this, nameof(covidTxt)),
        SceneRefs.Need(profiloTxt, this, nameof(profiloTxt)), SceneRefs.Need(leFiereTxt, this, nameof(leFiereTxt))];

    /// <summary>Shows or hides the bar at once (nothing is animated).</summary>
    public void ShowFooterAnim(bool showFooter) => SceneObject.SetActive(showFooter);
}

using Expora.Platform;
using Expora.Platform.UI;

/// <summary>The home tab: a greeting and one button per fair.</summary>
public sealed class Expora_Homepage : ScriptBehaviour
{
    /// <summary>One button per fair; button i opens the main navigation's fair module i.</summary>
    public Button[] fiereBtns = [];

    public SceneObject? homePageGO;

    private SceneObject Content => SceneRefs.Need(homePageGO, this, nameof(homePageGO));

    protected override void Awake() => Content.SetActive(false);

    public void ShowHomePage()
    {
        SceneObject.SetActive(true);
        Content.SetActive(true);
    }

    public void HideHomePage() => Content.SetActive(false);
}

using Expora.Platform;
using Expora.Platform.UI;

/// <summary>
/// A fair module's own bottom bar; the scene binds its buttons. It lights the page the module
/// shows: "Fiera" on the module's home page and its other pages, "Biglietto" and "Mappa" on theirs.
/// </summary>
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

    /// <summary>The module's pages that its "Biglietto" and "Mappa" open; may be unset.</summary>
    public WebView? bigliettoWebView;
    public WebView? mappaWebView;

    /// <summary>The lit button's fill and caption.</summary>
    public Color litColor = Color.FromHex("#E4572E");
    public Color litTextColor = Color.White;

    private FairModule? module;
    private (Image? Fill, Label? Caption, Color FillColor, Color CaptionColor)[] looks = [];
    private int lit = -1;

    /// <summary>A new array of the four captions: home, ticket, map, profile.</summary>
    public Label[] FooterTexts => [
        SceneRefs.Need(homeTxt, this, nameof(homeTxt)), SceneRefs.Need(bigliettoTxt, this, nameof(bigliettoTxt)),
        SceneRefs.Need(mappaTxt, this, nameof(mappaTxt)), SceneRefs.Need(profiloTxt, this, nameof(profiloTxt))];

    /// <summary>The button lit now: 0 "Fiera", 1 "Biglietto", 2 "Mappa"; -1 for none.</summary>
    public int Lit => lit;

    /// <summary>Shows or hides the bar at once (nothing is animated).</summary>
    public void ShowFooterAnim(bool showFooter) => SceneObject.SetActive(showFooter);

    protected override void Awake()
    {
        module = GetComponentInParent<FairModule>();
        looks = [Look(homeBtn, homeTxt), Look(bigliettoBtn, bigliettoTxt), Look(mappaBtn, mappaTxt)];
    }

    private static (Image?, Label?, Color, Color) Look(Button? button, Label? caption)
    {
        var fill = button != null ? button.GetComponent<Image>() : null;
        return (fill, caption, fill != null ? fill.Color : Color.Clear, caption != null ? caption.Color : Color.Clear);
    }

    protected override void Update()
    {
        var now = Current();
        if (now == lit) return;
        Light(lit, false);
        Light(now, true);
        lit = now;
    }

    private int Current()
    {
        if (module is null) return -1;
        switch (module.State)
        {
            case FooterStates.Home: return 0;
            case FooterStates.HomeWebview:
                var open = module.homePage is { } page ? FairModule.NewestOpen(page) : null;
                if (open is null) return 0;
                if (open == bigliettoWebView) return 1;
                return open == mappaWebView ? 2 : 0;
            default: return -1;
        }
    }

    private void Light(int index, bool on)
    {
        if (index < 0 || index >= looks.Length) return;
        var (fill, caption, fillColor, captionColor) = looks[index];
        if (fill != null) fill.Color = on ? litColor : fillColor;
        if (caption != null) caption.Color = on ? litTextColor : captionColor;
    }
}

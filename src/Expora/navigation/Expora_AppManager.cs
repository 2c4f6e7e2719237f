using Expora.Platform;
using Expora.Platform.UI;

/// <summary>
/// The signed-in app: footer tabs (home, health rules, profile, fairs list), the privacy page
/// and the fair modules, as a state machine over <see cref="ExporaStates"/>. Hidden until the
/// sign-in flow reports a signed-in user.
/// </summary>
public sealed class Expora_AppManager : ScriptBehaviour
{
    public Color defaultColor = Color.Black;
    public Color accentColor = Color.White;
    public SceneObject? circleBG;
    public Expora_Footer? footer;
    public Expora_Homepage? homepage;
    public ProfileTab? profilePage;
    public SceneObject? covidPage;
    public PrivacyTab? privacyTab;
    public Button? backButton;
    /// <summary>
    /// Paired by index with the home page's fiereBtns: button i opens module i. Two modules with
    /// three buttons leave the third button unwired; three modules with two buttons make Awake
    /// throw.
    /// </summary>
    public AExpora[] fiere = [];
    public WebView? leFiereWebview;

    /// <summary>"Il mio programma", opened from the home page; may be unset.</summary>
    public AgendaTab? agendaTab;

    private ShowHideWebView? leFiere_ShowHide;
    private AExpora? currFiera;
    // The module last left: a return to Fiera through LastState (Fiera_Exit cleared currFiera) reopens it.
    private AExpora? lastFiera;
    private StateMachine<ExporaStates>? stateMachine;

    /// <summary>
    /// Both back handlers are kept in fields so that an Enter method and its Exit hand the shared
    /// back button the same delegate to add and to remove.
    /// </summary>
    private Action? goBackToPreviousState;
    private Action? handleBackPressedLeFiere;

    /// <summary>The current state, or null before the sign-in flow reported a user.</summary>
    public ExporaStates? State => stateMachine is { HasState: true } m ? m.State : null;

    /// <summary>The fair module shown in <see cref="ExporaStates.Fiera"/>, or null.</summary>
    public AExpora? CurrentFiera => currFiera;

    private Expora_Footer Footer => SceneRefs.Need(footer, this, nameof(footer));
    private Expora_Homepage Homepage => SceneRefs.Need(homepage, this, nameof(homepage));
    private ProfileTab ProfilePage => SceneRefs.Need(profilePage, this, nameof(profilePage));
    private SceneObject CovidPage => SceneRefs.Need(covidPage, this, nameof(covidPage));
    private PrivacyTab Privacy => SceneRefs.Need(privacyTab, this, nameof(privacyTab));
    private Button BackButton => SceneRefs.Need(backButton, this, nameof(backButton));
    /// <summary>
    /// Awake stores whatever GetComponent returns, so a missing ShowHideWebView only surfaces here,
    /// when the fairs list is first used.
    /// </summary>
    private ShowHideWebView LeFiere => leFiere_ShowHide
        ?? throw new InvalidOperationException($"Expora_AppManager on '{Name}': the fairs-list web view has no ShowHideWebView.");
    private StateMachine<ExporaStates> Machine => stateMachine
        ?? throw new InvalidOperationException("Expora_AppManager has not been created yet.");

    protected override void Awake()
    {
        var footerBar = Footer;
        var home = Homepage;
        home.SceneObject.SetActive(false);
        ProfilePage.SceneObject.SetActive(false);
        CovidPage.SetActive(false);
        if (fiere.Length > home.fiereBtns.Length)
            throw new InvalidOperationException($"Expora_AppManager on '{Name}' has {fiere.Length} fair modules but the home page has only {home.fiereBtns.Length} fair buttons.");
        for (var i = 0; i < fiere.Length; i++) SceneRefs.Need(fiere[i], this, $"fiere[{i}]").SceneObject.SetActive(false);
        footerBar.ShowFooterAnim(false);

        Login_AppManager.Instance.onUserLoggedIn = OnUserLoggedIn;
        Log.Info("Listener added to onUserLoggedIn");

        stateMachine = StateMachine<ExporaStates>.Initialize(this);

        SceneRefs.Need(footerBar.homeBtn, footerBar, nameof(footerBar.homeBtn)).onClick.AddListener(() => Machine.ChangeState(ExporaStates.Home));
        SceneRefs.Need(footerBar.covidBtn, footerBar, nameof(footerBar.covidBtn)).onClick.AddListener(() => Machine.ChangeState(ExporaStates.Covid19));
        SceneRefs.Need(footerBar.profiloBtn, footerBar, nameof(footerBar.profiloBtn)).onClick.AddListener(() => Machine.ChangeState(ExporaStates.Profilo));
        SceneRefs.Need(footerBar.leFiereBtn, footerBar, nameof(footerBar.leFiereBtn)).onClick.AddListener(() => Machine.ChangeState(ExporaStates.LeFiere));
        var privacy = Privacy;
        SceneRefs.Need(privacy.privacyBtn, privacy, nameof(privacy.privacyBtn)).onClick.AddListener(() => Machine.ChangeState(ExporaStates.PrivacyTab));

        for (var i = 0; i < fiere.Length; i++)
        {
            var fiera = fiere[i];
            SceneRefs.Need(home.fiereBtns[i], home, $"fiereBtns[{i}]").onClick.AddListener(() => ChangeStateToFiera(fiera));
            fiera.SceneObject.SetActive(false);
        }

        foreach (var label in footerBar.FooterTexts) label.Color = defaultColor;

        if (agendaTab != null)
        {
            agendaTab.SceneObject.SetActive(false);
            agendaTab.openPage = address => OpenFairPage(address);
            SceneRefs.Need(agendaTab.openBtn, agendaTab, nameof(agendaTab.openBtn)).onClick.AddListener(() => Machine.ChangeState(ExporaStates.IlMioProgramma));
        }

        var list = SceneRefs.Need(leFiereWebview, this, nameof(leFiereWebview));
        leFiere_ShowHide = list.GetComponent<ShowHideWebView>();
        list.OnPageStarted += OpenFairFromList;
        goBackToPreviousState = GoBackToPreviousState;
        handleBackPressedLeFiere = HandleBackPressed_LeFiere;
    }

    /// <summary>The sign-in flow's signed-in callback.</summary>
    internal void OnUserLoggedIn()
    {
        Footer.ShowFooterAnim(true);
        Machine.ChangeState(ExporaStates.Home);
    }

    /// <summary>Back in the fairs list: a page back inside it while it has somewhere to go, else close it.</summary>
    public void HandleBackPressed_LeFiere()
    {
        if (SceneRefs.Need(leFiereWebview, this, nameof(leFiereWebview)).GoBackInHistory()) return;
        LeFiere.Hide();
        Machine.ChangeState(Machine.LastState);
    }

    /// <summary>The back key on a fair's home page (which has no back button): back to the tab the fair was opened from.</summary>
    public void BackFromFiera()
    {
        if (State == ExporaStates.Fiera) GoBackToPreviousState();
    }

    /// <summary>
    /// Opens a fair's page in its module: <paramref name="pathAndAnchor"/> is the path of one of
    /// the modules' web views on the organiser's site, with a query or an anchor of its own. False
    /// when no module shows that page.
    /// </summary>
    public bool OpenFairPage(string pathAndAnchor)
    {
        var path = pathAndAnchor.Split('?', '#')[0];
        foreach (var fiera in fiere)
        {
            if (fiera is not FairModule module || fiera.homePage is not { } home) continue;
            foreach (var view in home.homeWebviewsArray)
            {
                if (!Uri.TryCreate(view.urlOnStart, UriKind.Absolute, out var start) || !string.Equals(start.AbsolutePath, path, StringComparison.Ordinal)) continue;
                ChangeStateToFiera(fiera);
                module.OpenPage(view, start.GetLeftPart(UriPartial.Authority) + pathAndAnchor);
                return true;
            }
        }
        Log.Warning("No fair module shows the page " + path);
        return false;
    }

    /// <summary>
    /// A fair's page asked for in the fairs list ("Scopri la fiera") opens that fair's module, as
    /// the home page's fair button does: the same cleaned pages, footer and badge, not the raw site.
    /// Hiding the list puts it back on its start page.
    /// </summary>
    private void OpenFairFromList(WebView _, string url)
    {
        if (State != ExporaStates.LeFiere) return;
        foreach (var fiera in fiere)
        {
            if (fiera == null || !fiera.OwnsAddress(url)) continue;
            Log.Info("Fairs list: " + fiera.Name + " opens in its module");
            ChangeStateToFiera(fiera);
            return;
        }
    }

    private void GoBackToPreviousState()
    {
        var previous = Machine.LastState;
        this.Log("Previous state is " + previous);
        Machine.ChangeState(previous);
    }

    private void ChangeStateToFiera(AExpora aExpora)
    {
        // Set before the state change, because Fiera_Enter reads it to know which module to open.
        currFiera = aExpora;
        Machine.ChangeState(ExporaStates.Fiera);
    }

    /// <summary>
    /// Marks a tab as current: its button stops responding, so the open tab cannot be requested
    /// again, and its caption takes the accent colour. The tab's Exit must call Unlock with the
    /// same button and label.
    /// </summary>
    private void Lock(Button? button, Label? label, string field)
    {
        SceneRefs.Need(button, Footer, field).Interactable = false;
        SceneRefs.Need(label, Footer, field + "'s label").Color = accentColor;
    }

    private void Unlock(Button? button, Label? label, string field)
    {
        SceneRefs.Need(button, Footer, field).Interactable = true;
        SceneRefs.Need(label, Footer, field + "'s label").Color = defaultColor;
    }

    private void Home_Enter()
    {
        Log.Info("Home_Enter");
        Homepage.ShowHomePage();
        Lock(Footer.homeBtn, Footer.homeTxt, nameof(Expora_Footer.homeBtn));
    }

    private void Home_Exit()
    {
        Log.Info("Home_Exit");
        Homepage.HideHomePage();
        Unlock(Footer.homeBtn, Footer.homeTxt, nameof(Expora_Footer.homeBtn));
    }

    private void Covid19_Enter()
    {
        Log.Info("Covid19_Enter");
        CovidPage.SetActive(true);
        // Optional, unlike the references read through SceneRefs.Need: with no circleBG set, the
        // tab works without it.
        if (circleBG != null) circleBG.SetActive(false);
        Lock(Footer.covidBtn, Footer.covidTxt, nameof(Expora_Footer.covidBtn));
    }

    private void Covid19_Exit()
    {
        Log.Info("Covid19_Exit");
        CovidPage.SetActive(false);
        if (circleBG != null) circleBG.SetActive(true);
        Unlock(Footer.covidBtn, Footer.covidTxt, nameof(Expora_Footer.covidBtn));
    }

    private void Profilo_Enter()
    {
        Log.Info("Profilo Enter");
        // Refilled on every entry, before the page is shown, so changed user data appears at the
        // next visit and not while the page is open.
        FillProfile();
        ProfilePage.SceneObject.SetActive(true);
        Lock(Footer.profiloBtn, Footer.profiloTxt, nameof(Expora_Footer.profiloBtn));
    }

    private void Profilo_Exit()
    {
        Log.Info("Profilo Exit");
        ProfilePage.SceneObject.SetActive(false);
        Unlock(Footer.profiloBtn, Footer.profiloTxt, nameof(Expora_Footer.profiloBtn));
    }

    private void PrivacyTab_Enter()
    {
        this.Log("PrivacyTab Enter");
        Privacy.Presenter.Show();
        BackButton.SceneObject.SetActive(true);
        BackButton.onClick.AddListener(goBackToPreviousState!);
        // The privacy page belongs to the profile: its tab is lit, and still takes a tap back there.
        SceneRefs.Need(Footer.profiloTxt, Footer, nameof(Expora_Footer.profiloTxt)).Color = accentColor;
    }

    private void PrivacyTab_Exit()
    {
        this.Log("PrivacyTab Exit");
        Privacy.Presenter.Hide();
        BackButton.SceneObject.SetActive(false);
        BackButton.onClick.RemoveListener(goBackToPreviousState!);
        SceneRefs.Need(Footer.profiloTxt, Footer, nameof(Expora_Footer.profiloTxt)).Color = defaultColor;
    }

    private void IlMioProgramma_Enter()
    {
        Log.Info("IlMioProgramma Enter");
        SceneRefs.Need(agendaTab, this, nameof(agendaTab)).ShowTab();
        BackButton.SceneObject.SetActive(true);
        BackButton.onClick.AddListener(goBackToPreviousState!);
    }

    private void IlMioProgramma_Exit()
    {
        Log.Info("IlMioProgramma Exit");
        SceneRefs.Need(agendaTab, this, nameof(agendaTab)).HideTab();
        BackButton.SceneObject.SetActive(false);
        BackButton.onClick.RemoveListener(goBackToPreviousState!);
    }

    private void LeFiere_Enter()
    {
        LeFiere.Show();
        BackButton.SceneObject.SetActive(true);
        BackButton.onClick.AddListener(handleBackPressedLeFiere!);
        Lock(Footer.leFiereBtn, Footer.leFiereTxt, nameof(Expora_Footer.leFiereBtn));
    }

    private void LeFiere_Exit()
    {
        LeFiere.Hide();
        BackButton.SceneObject.SetActive(false);
        BackButton.onClick.RemoveListener(handleBackPressedLeFiere!);
        Unlock(Footer.leFiereBtn, Footer.leFiereTxt, nameof(Expora_Footer.leFiereBtn));
    }

    private void Fiera_Enter()
    {
        currFiera ??= lastFiera;
        if (currFiera is null)
        {
            // Nothing to reopen: no module was ever shown.
            Machine.ChangeState(ExporaStates.Home);
            return;
        }
        currFiera.SceneObject.SetActive(true);
        currFiera.Activate();
        // The navigation's own object goes off last, once the module has taken over; Fiera_Exit
        // turns it on again.
        SceneObject.SetActive(false);
    }

    private void Fiera_Exit()
    {
        SceneObject.SetActive(true);
        if (currFiera is null) return;
        // The web views are told to hide while the module's object is still active, before the
        // next line switches it off.
        SceneRefs.Need(currFiera.homePage, currFiera, nameof(AExpora.homePage)).HideHomeWebviews();
        currFiera.SceneObject.SetActive(false);
        // Must be saved before currFiera is cleared, or Fiera_Enter would have no module to reopen
        // and would fall back to Home.
        lastFiera = currFiera;
        currFiera = null;
    }

    private void FillProfile()
    {
        var db = AppDB.Instance;
        var page = ProfilePage;
        // Missing parts count as empty but the space stays: no surname leaves a trailing space,
        // and neither part gives a single space.
        SceneRefs.Need(page.user_name, page, nameof(page.user_name)).Text = (db.GetUser_Name() ?? "") + " " + (db.GetUser_Surname() ?? "");
        // Only the first character changes: "espositore" becomes "Espositore", and capitals
        // further on stay as stored.
        SceneRefs.Need(page.qualifica, page, nameof(page.qualifica)).Text = Capitalised(db.GetUser_Qualifica());
        SceneRefs.Need(page.email, page, nameof(page.email)).Text = db.GetUser_Email() ?? "";
    }

    // A missing or empty role leaves the line empty.
    private static string Capitalised(string? role) =>
        string.IsNullOrEmpty(role) ? "" : char.ToUpperInvariant(role[0]) + role[1..];
}

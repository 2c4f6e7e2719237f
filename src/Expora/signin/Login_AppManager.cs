using Expora.Platform;

/// <summary>
/// Runs the start-up sign-in: the login page unless a user is stored, the role panel when the
/// stored record has no role, then hands over through <see cref="onUserLoggedIn"/>.
/// </summary>
[RequireComponent(typeof(LoginHandler), typeof(AppDB))]
public sealed class Login_AppManager : Singleton<Login_AppManager>, ISceneChecked
{
    private static readonly Action Nothing = () => { };

    public bool enableLogin;
    public LoginHandler? loginPage;
    public bool enableSelezionaQualifica;
    public SelezionaQualificaUtente? selezionaQualifica;

    /// <summary>Runs when the flow reaches <see cref="LoginStates.UserLoggedIn"/>; the main navigation replaces it.</summary>
    public Action onUserLoggedIn = Nothing;

    private StateMachine<LoginStates>? loginStateMachine;
    // The role panel was left by "Indietro": the signed-in app beneath it is where the user was.
    private bool backToApp;

    /// <summary>The current step, for the program's status and the tests.</summary>
    public LoginStates? State => loginStateMachine is { HasState: true } m ? m.State : null;

    protected override void InitTon() { }

    /// <summary>A scene that leaves the login page or a role panel it asks for unset cannot run the sign-in.</summary>
    public SceneFieldProblem? CheckScene()
    {
        if (loginPage == null) return new(nameof(loginPage), "the login page handler is not set");
        if (enableLogin && enableSelezionaQualifica && selezionaQualifica == null)
            return new(nameof(selezionaQualifica), "the role panel is not set");
        return null;
    }

    protected override void Start()
    {
        Screen.FullScreen = false;
        // Reports a past run could not deliver go out again from the start.
        RoleReportOutbox.Of(Engine.Current);
        loginStateMachine = StateMachine<LoginStates>.Initialize(this);
        if (enableLogin)
        {
            Log.Info("User Not logged in");
            loginStateMachine.ChangeState(LoginStates.ShowLoginPage);
        }
        else
        {
            Log.Info("User Already logged in");
            loginStateMachine.ChangeState(LoginStates.UserLoggedIn);
        }
    }

    /// <summary>Back to the login page (after a sign-out).</summary>
    public void ChangeStateToLogin() => Machine.ChangeState(LoginStates.ShowLoginPage);

    /// <summary>
    /// The role panel for a signed-in user who has no role yet (one who quit at the panel); the
    /// choice is stored and reported as after a sign-in, and the flow hands over again.
    /// </summary>
    public void ChangeStateToSelezionaQualifica()
    {
        if (State != LoginStates.UserLoggedIn || !string.IsNullOrEmpty(AppDB.Instance.GetUser_Qualifica())) return;
        Machine.ChangeState(LoginStates.SelezionaQualifica);
    }

    private StateMachine<LoginStates> Machine => loginStateMachine
        ?? throw new InvalidOperationException("Login_AppManager has not started yet.");

    private LoginHandler LoginPage => loginPage
        ?? throw new InvalidOperationException($"Login_AppManager on '{Name}' has no loginPage set.");

    private SelezionaQualificaUtente RolePanel => selezionaQualifica
        ?? throw new InvalidOperationException($"Login_AppManager on '{Name}' has no selezionaQualifica set.");

    private void ShowLoginPage_Enter()
    {
        this.Log("ShowLoginPage_Enter");
        if (LoginPage.IsUserLoggedIn())
        {
            Machine.ChangeState(LoginStates.UserLoggedIn);
            return;
        }
        WebView.ClearCookies();
        // The sign-in hid the login page's screen; after a sign-out it must come back with the page.
        LoginPage.SceneObject.SetActive(true);
        LoginPage.ShowLoginPage(AfterLogin, "");
    }

    private void ShowLoginPage_Exit()
    {
        this.Log("ShowLoginPage_Exit");
        LoginPage.HideLoginPage();
    }

    private void AfterLogin()
    {
        var next = LoginStates.UserLoggedIn;
        if (enableSelezionaQualifica && string.IsNullOrEmpty(AppDB.Instance.GetUser_Qualifica()))
        {
            Log.Info("No Qualifica found");
            next = LoginStates.SelezionaQualifica;
        }
        Machine.ChangeState(next);
    }

    private void SelezionaQualifica_Enter()
    {
        Log.Info("SelezionaQualifica Enter");
        var panel = RolePanel;
        panel.SceneObject.SetActive(true);
        // Opened from the signed-in app it goes back there; right after a sign-in the way out is
        // to sign out, so a wrong account is not stuck at the panel.
        var fromApp = Machine.LastState == LoginStates.UserLoggedIn;
        Action leave = fromApp ? BackToApp : LoginPage.Logout;
        panel.ShowSelectQualificaUI(_ => Machine.ChangeState(LoginStates.UserLoggedIn), leave,
            fromApp ? SelezionaQualificaUtente.IndietroText : SelezionaQualificaUtente.EsciText);
    }

    private void BackToApp()
    {
        backToApp = true;
        Machine.ChangeState(LoginStates.UserLoggedIn);
    }

    private void SelezionaQualifica_Exit()
    {
        Log.Info("SelezionaQualifica Exit");
        RolePanel.HideSelectQualificaUI();
    }

    private void UserLoggedIn_Enter()
    {
        Log.Info("UserLoggedIn Enter");
        LoginPage.SceneObject.SetActive(false);
        if (backToApp)
        {
            // The app kept its screen under the panel: nothing to hand over again.
            backToApp = false;
            return;
        }
        onUserLoggedIn();
    }
}

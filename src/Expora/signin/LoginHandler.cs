using Expora.Platform;

/// <summary>
/// Shows the organiser's login page, stores the user record its sign-in message carries, and
/// signs the user out. Only messages from the login page's own origin are taken.
/// </summary>
public sealed class LoginHandler : ScriptBehaviour, ISceneChecked
{
    private static readonly string[] RequiredArgs = ["user_id", "name", "surname", "email", "token", "qualifica"];

    // Shown as "***" in the log (the token is left out altogether).
    private static readonly string[] PersonalArgs = ["name", "surname", "email"];

    // One listener for the whole class: the page-finished line of every showing.
    private static Action<WebView, int, string>? finishLoadingListener;

    public WebView? loginWebView;
    public SceneObject? profileTabGO;

    /// <summary>The user's e-badge, written at each sign-in and removed at sign-out; may be unset.</summary>
    public EBadge? badge;

    /// <summary>Fetches the fairs' pages to keep at each sign-in; may be unset.</summary>
    public KeptPagesPrefetch? keptPages;

    private Action<WebView, WebViewMessage>? storeListener;
    private Action<WebView, WebViewMessage>? callbackListener;

    // The message whose record was stored: only that one signs the user in.
    private WebViewMessage? storedMessage;

    public SceneFieldProblem? CheckScene() =>
        loginWebView == null ? new(nameof(loginWebView), "the login web view is not set") : null;

    // Whatever view comes to show the login page, nothing of it is kept.
    protected override void Awake()
    {
        if (loginWebView != null) KeptPages.Of(Engine.Current).NeverKeep(loginWebView.urlOnStart);
    }

    private WebView LoginWebView => loginWebView
        ?? throw new InvalidOperationException($"LoginHandler on '{Name}' has no loginWebView set.");

    /// <summary>
    /// A user is signed in while the token key exists, whatever its value, unless it is a
    /// protected token that no longer decrypts (another key, changed bytes): that one is
    /// deleted, and the user signs in again.
    /// </summary>
    public bool IsUserLoggedIn()
    {
        var db = AppDB.Instance;
        var key = db.authenticationTokenKey;
        if (!Prefs.HasKey(key)) return false;
        if (!TokenProtector.IsProtected(Prefs.GetString(key)) || db.GetUser_AuthToken() is not null) return true;
        // The store has logged why (once, without the value). The user is signed out: nothing of
        // theirs stays behind, the badge included.
        UserTraces.Remove(badge);
        Log.Info("Deleted the stored token that no longer decrypts, and the rest of the user's record: the user signs in again");
        return false;
    }

    public void ShowLoginPage(Action onLoginSuccessful, string url)
    {
        ArgumentNullException.ThrowIfNull(onLoginSuccessful);
        var view = LoginWebView;
        if (string.IsNullOrEmpty(url)) url = view.urlOnStart;

        // A new showing replaces the listeners of the last one, so one message signs in once.
        if (storeListener is not null) view.OnMessageReceived -= storeListener;
        if (callbackListener is not null) view.OnMessageReceived -= callbackListener;
        storeListener = OnLoginSuccessful;
        callbackListener = (_, message) =>
        {
            if (!ReferenceEquals(message, storedMessage)) return;
            storedMessage = null;
            onLoginSuccessful();
        };
        view.OnMessageReceived += storeListener;
        view.OnMessageReceived += callbackListener;
        Log.Info("Listener Connected to Login Webview");
        Log.Info("Start Loading Login WV");

        finishLoadingListener ??= (_, _, _) => Log.Info("Finish Loading Login WV");
        view.OnPageFinished -= finishLoadingListener;
        view.OnPageFinished += finishLoadingListener;

        view.LoadUrl(url);
        view.SceneObject.AddOrGetComponent<ShowHideWebView>().Show();
    }

    public void HideLoginPage()
    {
        var view = LoginWebView;
        view.Hide(false, WebViewTransitionEdge.None, 0.4f);
        view.SceneObject.SetActive(true);
    }

    /// <exception cref="CredentialStoreException">No key can protect the token; nothing was stored.</exception>
    public void SaveUserInfo_ToAppDB(string user_id, string name, string surname, string email, string authenticationToken, string qualifica)
    {
        AppDB.Instance.SaveUser_Record(user_id, name, surname, email, authenticationToken, qualifica);
        // Names and the e-mail stay out of the log file: it is kept for days and read when something fails.
        Log.Info("Saved User Info: \n UserID = " + user_id + "\n Name = " + Query.HiddenValue + "\n Surname = " + Query.HiddenValue + "\n Email = " + Query.HiddenValue + " \nQualifica = " + qualifica);
        if (badge != null) badge.Write();
        if (keptPages != null) keptPages.Run();
    }

    public void Logout()
    {
        Log.Info("Logout - Start");
        // Saved at once: a sign-out that a crash could undo would be reported as done when it is not.
        if (!UserTraces.Remove(badge)) Log.Error("Logout - the sign-out could not be saved now; it is saved again on quit");
        if (profileTabGO != null) profileTabGO.SetActive(false);
        WebView.ClearCookies();
        LoginWebView.CleanCache();
        // The hidden login page still holds the last user's filled-in form, and its picture: both
        // go before it shows again, so a slow organiser leaves the view blank, not theirs.
        LoginWebView.ClearPage();
        Log.Info("Logout - End");
        Login_AppManager.Instance.ChangeStateToLogin();
    }

    private void OnLoginSuccessful(WebView webView, WebViewMessage message)
    {
        if (!PageMessageSender.IsFrom(message, LoginWebView.urlOnStart))
        {
            Log.Warning("Login page message dropped: it came from " + PageMessageSender.OriginText(message.SenderUrl)
                + ", not from the login page's origin " + PageMessageSender.OriginText(LoginWebView.urlOnStart));
            return;
        }

        var args = message.Args;
        Log.Info(string.Join(", ", args.Where(a => a.Key != "token").Select(a => a.Key + " => " + (PersonalArgs.Contains(a.Key) ? Query.HiddenValue : a.Value))));

        var values = new string[RequiredArgs.Length];
        for (var i = 0; i < RequiredArgs.Length; i++)
        {
            // The error names the key only; the other values (the token among them) stay out of it.
            if (!args.TryGetValue(RequiredArgs[i], out var value))
                throw new KeyNotFoundException("The login page's message has no \"" + RequiredArgs[i] + "\" argument; nothing was stored.");
            values[i] = value;
        }
        try
        {
            SaveUserInfo_ToAppDB(values[0], values[1], values[2], values[3], values[4], values[5].ToLowerInvariant());
        }
        catch (CredentialStoreException e)
        {
            // The message names the key file and why; the user stays on the login page.
            Log.Error("Sign-in not stored: " + e.Message);
            return;
        }
        storedMessage = message;
    }
}

using Expora.Platform;

namespace Expora.Tests.SignIn;

public sealed class SignInFlowTests : SignInTestBase
{
    /// <summary>
    /// Personal values appear masked and the token is not listed at all. The role keeps the page's
    /// spelling here, "Visitatore", while the saved line below has "visitatore": it is lower-cased
    /// on its way into the record.
    /// </summary>
    private const string ArgsLine = "user_id => 101, name => ***, surname => ***, email => ***, qualifica => Visitatore";
    private const string SavedLine = "Saved User Info: \n UserID = 101\n Name = ***\n Surname = ***\n Email = *** \nQualifica = visitatore";

    /// <summary>
    /// Columns are enableLogin, whether a token is stored, the expected log lines and whether the
    /// login page shows. With login disabled the flow ends logged in with or without a token; with
    /// it enabled, a stored token passes through ShowLoginPage and out again in the same frame, and
    /// only the last row stays there.
    /// </summary>
    public static TheoryData<bool, bool, string[], bool> Starts => new()
    {
        { false, false, ["User Already logged in", "UserLoggedIn Enter"], false },
        { false, true, ["User Already logged in", "UserLoggedIn Enter"], false },
        { true, true, ["User Not logged in", "ShowLoginPage_Enter", "ShowLoginPage_Exit", "UserLoggedIn Enter"], false },
        { true, false, ["User Not logged in", "ShowLoginPage_Enter", "Listener Connected to Login Webview", "Start Loading Login WV", "Showing Webview: True"], true },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void The_first_frame_starts_where_the_stored_record_says(bool enableLogin, bool tokenStored, string[] lines, bool pageShown)
    {
        if (tokenStored) StoreTokenBeforeStart("");
        var s = SignInScene.Build(enableLogin);
        Frames(1);

        // The comparison is of the whole sequence, so an extra or reordered flow line fails. The
        // web view's own lines are filtered out because they are not part of the flow.
        Assert.Equal(lines, Messages.Where(m => !m.StartsWith("[WebView]", StringComparison.Ordinal)));
        Assert.Equal(pageShown ? LoginStates.ShowLoginPage : LoginStates.UserLoggedIn, s.Manager.State);
        Assert.Equal(pageShown ? 0 : 1, s.LoggedInCount);
        Assert.Equal(pageShown, s.LoginView.IsVisible);
        Assert.False(Screen.FullScreen);
    }

    [Fact]
    public void A_sign_in_message_stores_the_record_in_order_then_moves_on()
    {
        var s = SignInScene.Build();
        UntilLoginPageLoaded(s);
        var order = new List<string>();
        // Subscribed once the page has loaded, so behind the listener connected when the login
        // page was shown. Handlers run in subscription order, so reading the role here shows that
        // the record is complete before later listeners hear of the message.
        s.LoginView.OnMessageReceived += (_, _) => order.Add("after the record: " + s.Db.GetUser_Qualifica());
        var saves = 0;
        // Counts the saves as they are logged, to show that one message writes the record once and
        // not once per field.
        Engine.Logger.AddSink(new CallbackSink(e => { if (e.Message.StartsWith("Saved User Info", StringComparison.Ordinal)) saves++; }));

        PageSends(s, SignInScene.Message());

        AssertInOrder("User Not logged in", "ShowLoginPage_Enter", "Listener Connected to Login Webview", "Start Loading Login WV",
            "Finish Loading Login WV", ArgsLine, SavedLine, "ShowLoginPage_Exit", "UserLoggedIn Enter");
        Assert.Equal(1, saves);
        Assert.Equal(LoginStates.UserLoggedIn, s.Manager.State);
        Assert.Equal(1, s.LoggedInCount);
        // Read through a fresh Preferences on the same folder, so the values come from disk and
        // not from the running engine's memory.
        var stored = StoredPreferences();
        Assert.Equal(["101", "Ada", "Lovelace", "ada@expora.test", "visitatore"],
            new[] { "user_id", "name", "surname", "email", "qualifica" }.Select(stored.GetString));
        Assert.Equal(SignInScene.Token, s.Db.GetUser_AuthToken());
        Assert.Equal(["after the record: visitatore"], order);
        // The login page is hidden but its object stays active; the sign-in object goes away.
        Assert.True(s.LoginView.SceneObject.ActiveSelf);
        Assert.False(s.Handler.SceneObject.ActiveSelf);
        // The state has already moved on while the view may still be on its way out, so this waits
        // for the hiding instead of asserting it at once.
        RunUntil(() => !s.LoginView.IsVisible);
        AssertTokenNowhere();
    }

    /// <summary>
    /// An empty role is still sent, as "qualifica=", and counts as no role; leaving the field out
    /// altogether is an error, tested further down. Only the first row has both the panel enabled
    /// and no role, so only it stops in SelezionaQualifica with a logged-in count of 0.
    /// </summary>
    [Theory]
    [InlineData(true, "", true)]
    [InlineData(true, "Espositore", false)]
    [InlineData(false, "", false)]
    public void The_role_panel_comes_only_when_asked_for_and_no_role_came(bool enableSelezione, string qualifica, bool panelShown)
    {
        var s = SignInScene.Build(enableSelezionaQualifica: enableSelezione);
        UntilLoginPageLoaded(s);
        PageSends(s, SignInScene.Message(qualifica: qualifica));

        Assert.Equal(panelShown, Messages.Contains("No Qualifica found"));
        Assert.Equal(panelShown ? LoginStates.SelezionaQualifica : LoginStates.UserLoggedIn, s.Manager.State);
        // The panel object starts inactive, so both it and its selection child must be active for
        // the user to see the choice.
        Assert.Equal(panelShown, s.Panel.SceneObject.ActiveSelf && s.Panel.pannelloSelezioneGo!.ActiveSelf);
        Assert.Equal(panelShown ? 0 : 1, s.LoggedInCount);
        if (panelShown) AssertInOrder("ShowLoginPage_Exit", "SelezionaQualifica Enter", "Show Seleziona qualifica");
    }

    [Fact]
    public void A_stored_token_without_a_role_skips_the_role_panel()
    {
        // Only the token is stored, no role, and Build leaves the role panel enabled. The panel
        // therefore depends on a fresh sign-in message, not on the stored record lacking a role.
        StoreTokenBeforeStart();
        var s = SignInScene.Build();
        Frames(1);
        Assert.Equal(LoginStates.UserLoggedIn, s.Manager.State);
        Assert.DoesNotContain("No Qualifica found", Messages);
    }

    [Theory]
    [InlineData("email")]
    [InlineData("token")]
    [InlineData("qualifica")]
    public void A_message_missing_a_field_stores_nothing_and_names_only_that_field(string missing)
    {
        var s = SignInScene.Build();
        UntilLoginPageLoaded(s);
        // A null argument leaves the key out of the query; the other fields keep valid values, so
        // the missing one is the only possible cause of the rejection.
        PageSends(s, SignInScene.Message(
            email: missing == "email" ? null : "ada@expora.test",
            token: missing == "token" ? null : SignInScene.Token,
            qualifica: missing == "qualifica" ? null : "Visitatore"));

        Assert.Equal(LoginStates.ShowLoginPage, s.Manager.State);
        Assert.Equal(0, s.LoggedInCount);
        // The user id is present in all three messages, so its absence on disk shows that the
        // fields are checked before the first one is written.
        Assert.Null(StoredPreferences().GetString("user_id"));
        var error = Assert.Single(Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains($"has no \"{missing}\" argument", error.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("ada@expora.test", error.Message, StringComparison.Ordinal);
        AssertTokenNowhere();
    }

    /// <summary>
    /// An origin is scheme, host and port, and the rows differ from the login page in host, in
    /// scheme (which moves the port from 80 to 443) and in port alone. The expected text spells out
    /// the port even when it is the scheme's default.
    /// </summary>
    [Theory]
    [InlineData("http://evil.test/login", "http://evil.test:80")]
    [InlineData("https://organiser.test/login", "https://organiser.test:443")]
    [InlineData("http://organiser.test:8080/login", "http://organiser.test:8080")]
    public void A_message_from_another_origin_is_dropped_naming_only_the_origin(string sender, string origin)
    {
        Web.AddPage(sender, "elsewhere");
        var s = SignInScene.Build();
        UntilLoginPageLoaded(s);
        s.LoginView.LoadUrl(sender + "?session=secret");
        Web.AddPage(sender + "?session=secret", "elsewhere");
        // Both conditions are needed: just after LoadUrl the view may still report the old page as
        // loaded, and PageSends requires that nothing is loading.
        RunUntil(() => s.LoginView.Url!.StartsWith(sender, StringComparison.Ordinal) && !s.LoginView.IsLoading);
        PageSends(s, SignInScene.Message());

        var warning = Assert.Single(Log.Entries, e => e.Level == LogLevel.Warning);
        // Exact equality also proves that the path and the "?session=secret" query stay out of the
        // log.
        Assert.Equal($"Login page message dropped: it came from {origin}, not from the login page's origin http://organiser.test:80", warning.Message);
        Assert.Equal(LoginStates.ShowLoginPage, s.Manager.State);
        Assert.Equal(0, s.LoggedInCount);
        Assert.False(Prefs.HasKey("user_id"));
        AssertTokenNowhere();
    }

    [Fact]
    public void Logout_leaves_nothing_of_the_user_saves_at_once_and_a_new_sign_in_works()
    {
        // Gives the login page a cookie, so that the later check for an empty cookie store has
        // something to clear.
        Web.AddPage(SignInScene.LoginUrl, "login").Cookies["session"] = "1";
        var s = SignInScene.Build();
        UntilLoginPageLoaded(s);
        PageSends(s, SignInScene.Message());
        Assert.Equal(1, s.LoggedInCount);
        // A journalist's report still waiting for the organiser, with the mobile number in it.
        Engine.Settings.Set("restRoute", "http://127.0.0.1:1/wp-json/qualifica-utente/v1/");
        RoleReportOutbox.Of(Engine).Add("http://127.0.0.1:1/wp-json/qualifica-utente/v1/add_info_giornalista?user_id=101&testata=G&cellulare=%2B39%203331234567");
        // Loads are only appended, so the count before logout is the index of the first load that
        // logout causes.
        var loadsBefore = Web.Loads.Count;
        Log.Clear();

        s.Handler.Logout();

        // No frame runs between Logout and these checks, so the clearing, the save and the return
        // to the login page all happen inside the call.
        Assert.Equal(["Logout - Start", "Role reports not sent, dropped at sign-out: add_info_giornalista", "Logout - End", "ShowLoginPage_Enter", "Listener Connected to Login Webview", "Start Loading Login WV"],
            Messages.Where(m => !m.StartsWith("[WebView]", StringComparison.Ordinal)).Take(6));
        // What a crash right now would leave: nothing of the user.
        Assert.Equal(0, StoredPreferences().Count);
        // The digits after the country prefix read the same in the escaped query and in clear
        // text, so this search finds the number in either form.
        Assert.DoesNotContain("3331234567", File.ReadAllText(Path.Combine(DataDir, Preferences.FileName)), StringComparison.Ordinal);
        Assert.Empty(RoleReportOutbox.Of(Engine).Pending);
        var dropped = Assert.Single(Log.Entries, e => e.Level == LogLevel.Warning);
        // The warning names the endpoint of the dropped report but none of its query, which holds
        // the user's data.
        Assert.Equal("Role reports not sent, dropped at sign-out: add_info_giornalista", dropped.Message);
        Assert.False(s.Handler.IsUserLoggedIn());
        Assert.False(s.ProfileTab.ActiveSelf);
        Assert.True(s.Handler.SceneObject.ActiveSelf); // the login screen is back
        Assert.Empty(Web.Cookies);
        Assert.Equal(1, Web.CacheCleanings);
        Assert.Equal(LoginStates.ShowLoginPage, s.Manager.State);
        Assert.Equal(SignInScene.LoginUrl, Web.Loads[loadsBefore]);

        RunUntil(() => Messages.Contains("Finish Loading Login WV"));
        // Cleared again so that the single "Saved User Info" line below can only come from the
        // second sign-in. The logged-in count is not reset, hence 2.
        Log.Clear();
        PageSends(s, SignInScene.Message(name: "Ada2"));
        Assert.Equal(2, s.LoggedInCount);
        Assert.Equal(LoginStates.UserLoggedIn, s.Manager.State);
        // The second showing replaced the first one's listeners: one message, one record.
        Assert.Single(Messages, m => m.StartsWith("Saved User Info", StringComparison.Ordinal));
        Assert.Equal("Ada2", s.Db.GetUser_Name());
        AssertTokenNowhere();
    }
}

/// <summary>
/// Checks that a scene file lacking a reference the sign-in needs is refused at load, with the path
/// to the field in the message. In the last row the file does not list LoginHandler, yet the
/// handler exists beside the manager, so the error points at the component list instead of an
/// index.
/// </summary>
public sealed class SignInSceneCheckTests : AppTestBase
{
    [Theory]
    [InlineData("""{ "type": "Login_AppManager", "fields": { "enableLogin": true } }""", "objects[0].components[0].fields.loginPage: Login_AppManager: the login page handler is not set")]
    [InlineData("""{ "type": "Login_AppManager", "fields": { "enableLogin": true, "enableSelezionaQualifica": true, "loginPage": "Login" } }""", "objects[0].components[0].fields.selezionaQualifica: Login_AppManager: the role panel is not set")]
    [InlineData("""{ "type": "Login_AppManager", "fields": { "loginPage": "Login" } }""", "objects[0].components: LoginHandler (not listed, so none of its fields is set): loginWebView: the login web view is not set")]
    public void A_sign_in_manager_without_the_fields_it_runs_on_is_a_load_error_not_a_run_time_exception(string component, string expected)
    {
        var json = """{ "objects": [ { "name": "Login", "components": [ COMPONENT ] } ] }""".Replace("COMPONENT", component, StringComparison.Ordinal);

        var error = Assert.Throws<SceneFileException>(() => SceneFile.LoadText(Engine, json, "Main.scene.json"));

        Assert.Equal("Main.scene.json: " + expected, error.Message);
        // A refused file must leave no half-built object in the active scene.
        Assert.DoesNotContain(Engine.Scenes.ActiveScene.RootObjects, o => o.Name == "Login");
    }
}

/// <summary>
/// Passes each written entry to the delegate within the same call, so an exception thrown by the
/// delegate travels back through Write.
/// </summary>
internal sealed class CallbackSink(Action<LogEntry> onLine) : ILogSink
{
    public void Write(in LogEntry entry) => onLine(entry);
}

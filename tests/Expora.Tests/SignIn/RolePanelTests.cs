/*
 * Tests the step after sign-in where a user without a role picks one, and the outbox that keeps
 * role reports the organiser did not accept. A loopback HTTP server plays the role service: it
 * records each request in Targets and answers through the answer delegate, or holds the request
 * while hold is true. Most tests reach the panel through AtRolePanel, click, run frames until the
 * sign-in count or the request count changes, then compare requests, preferences and log. Retry
 * tests move game time on with AdvanceQuietly, which also leaves real time for requests to arrive.
 */
using Expora.Platform;
using Expora.Platform.UI;

namespace Expora.Tests.SignIn;

public sealed class RolePanelTests : SignInTestBase
{
    /// <summary>
    /// Follows the server's address in the restRoute setting. Recorded targets hold only path and
    /// query, so expected requests start with this text, while outbox entries start with the full
    /// address.
    /// </summary>
    private const string Route = "/wp-json/qualifica-utente/v1/";
    private readonly LoopbackServer server;
    /// <summary>
    /// While true, the server gets no answer to give and keeps the request open until Release. It
    /// is read at each request, so a test that lets one request go and expects another must set it
    /// to false first.
    /// </summary>
    private bool hold;
    /// <summary>
    /// Looked up again for each request, so a test can change the answer half-way. The default is a
    /// plain success.
    /// </summary>
    private Func<string, (int, string)> answer = _ => (200, "{\"ok\":true}");

    public RolePanelTests()
    {
        // The lambda reads the two fields when a request comes in, not their values at
        // construction.
        server = new LoopbackServer(target => hold ? null : answer(target));
        // Set before any scene is built, so the panel and the outbox find a valid address unless a
        // test replaces it.
        Engine.Settings.Set("restRoute", server.BaseUrl + Route);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing) server.Dispose();
        base.Dispose(disposing);
    }

    /// <summary>Signed in with no role: the flow shows the role panel.</summary>
    private SignInScene AtRolePanel(string userId = "102")
    {
        // The empty qualifica in the login message is what leads to the role panel instead of
        // straight to the app. The state is asserted here so that a failure on the way shows up
        // before the test proper begins.
        var s = SignInScene.Build();
        UntilLoginPageLoaded(s);
        PageSends(s, SignInScene.Message(userId: userId, qualifica: ""));
        Assert.Equal(LoginStates.SelezionaQualifica, s.Manager.State);
        return s;
    }

    [Fact]
    public void A_role_tap_disables_the_buttons_sends_the_role_stores_it_and_signs_in()
    {
        var s = AtRolePanel();
        // Held before the click, so the time between request and answer can be inspected.
        hold = true;
        s.Visitatore.Click();
        Assert.All(s.AllButtons, b => Assert.False(b.Interactable));
        RunUntilReal(() => server.Targets.Count == 1);
        // The request has arrived but has no answer yet, and the role must not be stored until it
        // has one.
        Assert.Equal("", s.Db.GetUser_Qualifica());

        server.Release();
        RunUntilReal(() => s.LoggedInCount == 1);
        var address = server.BaseUrl + Route + "update_qualifica_utente?user_id=102&qualifica=visitatore";
        Assert.Equal([Route + "update_qualifica_utente?user_id=102&qualifica=visitatore"], server.Targets);
        // Fixes the order: the request and its answer are logged before the role is saved, and the
        // role is saved before the panel's state is left.
        AssertInOrder("WebRequest => " + address, "Answer: ", "Saving user qualifica => visitatore", "SelezionaQualifica Exit", "UserLoggedIn Enter");
        Assert.Equal("visitatore", StoredPreferences().GetString("qualifica"));
        Assert.False(s.Panel.SceneObject.ActiveSelf);
        AssertTokenNowhere();
    }

    [Fact]
    public void The_journalist_gives_details_first_which_go_out_percent_encoded_before_the_role()
    {
        var s = AtRolePanel();
        s.Giornalista.Click();
        // This tap only swaps the role buttons for the details form. Unlike the other roles, it
        // stores nothing yet.
        Assert.True(s.Panel.giornalistaInfoAddizionaliGo!.ActiveSelf);
        Assert.False(s.Panel.pannelloSelezioneGo!.ActiveSelf);
        Assert.Equal("", s.Db.GetUser_Qualifica());

        // The confirm button follows the publication's length, three characters and up.
        foreach (var (text, interactable) in new[] { ("", false), ("ab", false), ("abc", true), ("ab", false), ("  ab  ", false), (" abc", true), ("Il Sole & 24=Ore", true) })
        {
            // Spaces at the ends do not count: "  ab  " is six characters long but counts as two,
            // so the button stays off, while " abc" counts as three and turns it on. The return
            // from "abc" to "ab" checks that the button can also go off again.
            s.Testata.Text = text;
            Frames(1);
            Assert.True(interactable == s.Conferma.Interactable, $"publication \"{text}\"");
        }
        s.Cellulare.Text = "+39 333 1234567";
        var chosen = new List<Qualifica>();
        s.Panel.ShowSelectQualificaUI(chosen.Add); // the same panel, with a callback the test can see
        // Showing the panel again starts at the role buttons, so the form has to be reopened. The
        // texts typed before are kept, as the request below shows.
        s.Giornalista.Click();
        Frames(1);
        s.Conferma.Click();
        RunUntilReal(() => chosen.Count == 1);

        // Each value is escaped on its own: a space becomes %20, & becomes %26, = becomes %3D and
        // + becomes %2B. A bare & would end the testata value early, and a bare + is commonly read
        // as a space. The details must come first.
        Assert.Equal(
        [
            Route + "add_info_giornalista?user_id=102&testata=Il%20Sole%20%26%2024%3DOre&cellulare=%2B39%20333%201234567",
            Route + "update_qualifica_utente?user_id=102&qualifica=giornalista",
        ], server.Targets);
        Assert.Equal(Qualifica.Giornalista, chosen[0]);
        // The mobile number reached the organiser; the log line shows the request without it.
        AssertInOrder("WebRequest => " + server.BaseUrl + Route + "add_info_giornalista?user_id=102&testata=Il%20Sole%20%26%2024%3DOre&cellulare=***", "Answer: {\"ok\":true}",
            "WebRequest => " + server.BaseUrl + server.Targets[1], "Answer: {\"ok\":true}", "Saving user qualifica => giornalista");
        Assert.Equal("giornalista", s.Db.GetUser_Qualifica());
        // Searches the whole log, not just the request line, for the last digits of the number.
        Assert.DoesNotContain(Log.Entries, e => e.Message.Contains("1234567", StringComparison.Ordinal));
    }

    [Fact]
    public void While_the_details_go_out_the_button_is_busy_and_no_role_request_goes_before_their_answer()
    {
        var s = AtRolePanel();
        s.Giornalista.Click();
        s.Testata.Text = "Gazzetta";
        s.Cellulare.Text = "333 1234567";
        Frames(1);
        // Set after the form is filled and before the confirm click, so the details request is the
        // one held.
        hold = true;
        s.Conferma.Click();
        Frames(1);
        Assert.False(s.Conferma.Interactable);
        Assert.Equal(SelezionaQualificaUtente.BusyText, s.Conferma.GetComponentInChildren<Label>()!.Text);
        // A second click while busy must not send the details twice; the single target further
        // down proves it.
        s.Conferma.Click();
        RunUntilReal(() => server.Targets.Count == 1);
        // The details' answer is held: however long it takes, the role waits for it.
        for (var i = 0; i < 20; i++)
        {
            // Twenty rounds give at least 200 ms of real time, enough for a role request sent too
            // early to reach the server and be counted.
            Frames(1);
            Thread.Sleep(10);
        }
        Assert.Single(server.Targets);
        Assert.StartsWith(Route + "add_info_giornalista?", server.Targets[0], StringComparison.Ordinal);
        Assert.Equal("", s.Db.GetUser_Qualifica());

        // Has to come before Release: the role request follows as soon as the details are
        // answered, and would be held in its turn.
        hold = false;
        server.Release();
        RunUntilReal(() => s.LoggedInCount == 1);
        Assert.Equal(2, server.Targets.Count);
        Assert.StartsWith(Route + "update_qualifica_utente?", server.Targets[1], StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("", true)]
    [InlineData("visitatore", false)]
    public void A_signed_in_user_without_a_role_can_open_the_role_panel_later_and_the_choice_is_reported(string stored, bool offered)
    {
        // The record goes in before the scene is built, so the start finds a signed-in user and
        // reaches UserLoggedIn with no login page.
        Engine.Preferences.SetString("user_id", "104");
        Engine.Preferences.SetString("qualifica", stored);
        StoreTokenBeforeStart();
        var s = SignInScene.Build();
        Frames(2);
        Assert.Equal((LoginStates.UserLoggedIn, 1), (s.Manager.State, s.LoggedInCount));

        s.Manager.ChangeStateToSelezionaQualifica();
        // With a role already stored the call leaves the state as it was, so the panel opens only
        // for a user who has none.
        Assert.Equal(offered, s.Manager.State == LoginStates.SelezionaQualifica);
        if (!offered) return;
        Assert.True(s.Panel.pannelloSelezioneGo!.ActiveInHierarchy);
        s.Espositore.Click();
        // The start already counted one hand-over to the app, so the choice made here brings the
        // second.
        RunUntilReal(() => s.LoggedInCount == 2);
        Assert.Equal([Route + "update_qualifica_utente?user_id=104&qualifica=espositore"], server.Targets);
        Assert.Equal("espositore", StoredPreferences().GetString("qualifica"));
        Assert.False(s.Panel.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Escape_in_the_journalist_form_goes_back_to_the_role_buttons()
    {
        var s = AtRolePanel();
        s.Giornalista.Click();
        Pointer.Key(KeyCode.Escape);
        Assert.False(s.Panel.giornalistaInfoAddizionaliGo!.ActiveSelf);
        Assert.True(s.Panel.pannelloSelezioneGo!.ActiveSelf);
        // Leaving the form sends nothing, and the next tap on another role works as if the form
        // had never been opened.
        Assert.Empty(server.Targets);
        s.Visitatore.Click();
        RunUntilReal(() => s.LoggedInCount == 1);
        Assert.Equal("visitatore", s.Db.GetUser_Qualifica());
    }

    /// <summary>
    /// Status, body and whether the report is kept. A 200 is not enough when the body says success
    /// is false, as the second case shows. A 200 whose body is not JSON, such as "ok", does count
    /// as accepted.
    /// </summary>
    public static TheoryData<int, string, bool> Answers => new()
    {
        { 503, "", true },
        { 200, "{\"success\":false,\"error\":\"testata mancante\"}", true },
        { 200, "{\"success\":true,\"user_id\":\"102\"}", false },
        { 200, "ok", false },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void A_report_the_organiser_does_not_take_is_kept_in_the_preferences_and_the_user_told_once(int status, string body, bool kept)
    {
        answer = _ => (status, body);
        var s = AtRolePanel();
        s.Giornalista.Click();
        s.Testata.Text = "Gazzetta";
        s.Cellulare.Text = "333 1234567";
        Frames(1);
        s.Conferma.Click();
        RunUntilReal(() => s.LoggedInCount == 1);

        // The flow goes on as before: role stored, user signed in.
        Assert.Equal("giornalista", s.Db.GetUser_Qualifica());
        // When refused, both requests wait in the order they were sent: a refused details request
        // does not stop the role from being sent or stored. The entries hold the full address,
        // which ties them to one organiser.
        string[] expected = kept
            ? [server.BaseUrl + Route + "add_info_giornalista?user_id=102&testata=Gazzetta&cellulare=333%201234567", server.BaseUrl + Route + "update_qualifica_utente?user_id=102&qualifica=giornalista"]
            : [];
        Assert.Equal(expected, RoleReportOutbox.Of(Engine).Pending);
        Assert.Equal(kept, StoredPreferences().HasKey(RoleReportOutbox.PreferenceKey));
        Assert.Equal(kept, s.Notice.ActiveSelf);
        // The line ends with the bare name of the request, so the publication and mobile number do
        // not reach the log through it.
        if (kept) Assert.Single(Messages, m => m.StartsWith("Role report kept", StringComparison.Ordinal) && m.EndsWith("add_info_giornalista", StringComparison.Ordinal));
        // Six seconds of game time are enough for the notice to hide itself. When nothing was kept
        // it was never shown, so the check holds in that case too.
        Advance(6);
        Assert.False(s.Notice.ActiveSelf);
    }

    [Fact]
    public void A_kept_report_goes_again_with_growing_pauses_until_accepted_and_never_after()
    {
        var roleRequests = 0;
        // The first two role requests get a 503 and the third is accepted. The counter sits behind
        // the && and so moves only for role requests.
        answer = target => target.Contains("update_qualifica_utente", StringComparison.Ordinal) && ++roleRequests <= 2 ? (503, "") : (200, "{\"success\":true}");
        var s = AtRolePanel();
        s.Visitatore.Click();
        RunUntilReal(() => s.LoggedInCount == 1);
        var outbox = RoleReportOutbox.Of(Engine);
        Assert.Single(outbox.Pending);

        // Stops half a second short of the first retry, so the request made by the tap must still
        // be the only one.
        AdvanceQuietly(RoleReportOutbox.FirstRetrySeconds - 0.5f);
        Assert.Single(server.Targets);
        RunUntilReal(() => server.Targets.Count == 2);
        // Waits until the second refusal has been handled, not just sent, because the ten-second
        // pause is announced only then. The nine seconds below therefore fall inside it.
        RunUntilReal(() => Log.Entries.Any(e => e.Level == LogLevel.Warning && e.Message.Contains("next try in 10 s", StringComparison.Ordinal)));
        AdvanceQuietly(9);
        Assert.Equal(2, server.Targets.Count);
        RunUntilReal(() => outbox.Pending.Count == 0);
        Assert.Equal(3, server.Targets.Count);
        Assert.All(server.Targets, t => Assert.Equal(Route + "update_qualifica_utente?user_id=102&qualifica=visitatore", t));
        Assert.False(StoredPreferences().HasKey(RoleReportOutbox.PreferenceKey));

        // Twice the longest pause gives a retry that was still scheduled time to fire. The count
        // must stay at three.
        AdvanceQuietly(RoleReportOutbox.LongestRetrySeconds * 2);
        Assert.Equal(3, server.Targets.Count);
        // The outbox's own log lines may name a request but must not carry the role the user
        // chose.
        Assert.DoesNotContain(Log.Entries, e => e.Message.Contains("qualifica=visitatore", StringComparison.Ordinal) && e.Message.Contains("Role report", StringComparison.Ordinal));
    }

    [Fact]
    public void A_report_kept_by_one_run_goes_out_at_the_next_start()
    {
        answer = _ => (503, "");
        var s = AtRolePanel();
        s.Espositore.Click();
        RunUntilReal(() => s.LoggedInCount == 1);
        Assert.Single(RoleReportOutbox.Of(Engine).Pending);
        // Ends the first run before a second engine opens the same data folder, so what the second
        // finds can only come from disk.
        Engine.Dispose();

        answer = _ => (200, "{\"success\":true}");
        using var next = new Engine();
        next.Application.PersistentDataPath = DataDir;
        // Must be the same address as in the first run, since a report made for another organiser
        // would be dropped instead of sent.
        next.Settings.Set("restRoute", server.BaseUrl + Route);
        var outbox = RoleReportOutbox.Of(next);
        Assert.Single(outbox.Pending);
        // This engine is stepped by hand, so it needs its own limit. After ten seconds the loop
        // ends and the assert below fails, instead of running for ever.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (outbox.Pending.Count > 0 && DateTime.UtcNow < deadline) next.Step(Frame);
        Assert.Empty(outbox.Pending);
        // The same request twice: the first run's refused try and the second run's accepted one.
        Assert.Equal([Route + "update_qualifica_utente?user_id=102&qualifica=espositore", Route + "update_qualifica_utente?user_id=102&qualifica=espositore"], server.Targets);
        Assert.False(StoredPreferences().HasKey(RoleReportOutbox.PreferenceKey));
    }

    /// <summary>
    /// Each case gives a name, a function that builds the stored entry, and the reason the log must
    /// state. The first entry points at a different address; the second has no address at all, so
    /// there is no telling which organiser it belongs to.
    /// </summary>
    public static TheoryData<string, Func<string, string>, string> NotForThisOrganiser => new()
    {
        { "another organiser's", route => "http://127.0.0.1:1" + Route + "add_info_giornalista?user_id=102&testata=G&cellulare=3331234567", "made for the role service at http://127.0.0.1:1" },
        // An earlier version kept only the part after the role service's address.
        { "a legacy relative", _ => "add_info_giornalista?user_id=102&testata=G&cellulare=3331234567", "do not say which organiser" },
    };

    [Theory]
    [MemberData(nameof(NotForThisOrganiser))]
    public void A_kept_report_goes_only_to_the_organiser_it_was_made_for_and_is_dropped_with_one_line(string what, Func<string, string> entry, string why)
    {
        Engine.Settings.Set("restRoute", server.BaseUrl + Route);
        // The outbox is stored as a JSON array of strings. It has to be written before
        // RoleReportOutbox.Of is called, because that is when the list is read.
        Engine.Preferences.SetString(RoleReportOutbox.PreferenceKey, System.Text.Json.JsonSerializer.Serialize(new[] { entry(server.BaseUrl + Route) }));
        var outbox = RoleReportOutbox.Of(Engine);

        AdvanceQuietly(1);

        Assert.Empty(outbox.Pending);
        Assert.Empty(server.Targets);
        Assert.False(StoredPreferences().HasKey(RoleReportOutbox.PreferenceKey));
        var line = Assert.Single(Log.Entries, e => e.Level >= LogLevel.Warning);
        Assert.Contains(why, line.Message, StringComparison.Ordinal);
        // The dropped entry contains a mobile number, and the line that explains the drop must not
        // repeat it.
        Assert.DoesNotContain("3331234567", line.Message, StringComparison.Ordinal);
        _ = what;
    }

    /// <summary>
    /// A 4xx says the request itself is wrong, so sending it again would not help and it is
    /// dropped. 429 only means too many requests, so it is kept for later, as a 500 is. The user is
    /// signed in either way.
    /// </summary>
    [Theory]
    [InlineData(404, false)]
    [InlineData(400, false)]
    [InlineData(429, true)]
    [InlineData(500, true)]
    public void A_4xx_from_the_role_service_is_final_with_one_line_and_the_report_is_not_kept(int status, bool kept)
    {
        answer = _ => (status, "{\"success\":false,\"error\":\"utente sconosciuto\"}");
        var s = AtRolePanel();
        s.Visitatore.Click();
        RunUntilReal(() => s.LoggedInCount == 1);

        Assert.Equal(kept ? 1 : 0, RoleReportOutbox.Of(Engine).Pending.Count);
        Assert.Equal(kept, StoredPreferences().HasKey(RoleReportOutbox.PreferenceKey));
        // The line names the request and the status but is not expected to quote the address with
        // its values.
        if (!kept) Assert.Single(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Role report refused by the organiser (update_qualifica_utente: status " + status, StringComparison.Ordinal));
    }

    [Fact]
    public void A_kept_report_answered_with_a_4xx_on_a_later_try_is_dropped_for_good()
    {
        var tries = 0;
        // The first try gets a 503, which puts the report in the outbox; each later one gets a
        // 404, which is final.
        answer = _ => ++tries == 1 ? (503, "") : (404, "{\"success\":false}");
        var s = AtRolePanel();
        s.Visitatore.Click();
        RunUntilReal(() => s.LoggedInCount == 1);
        var outbox = RoleReportOutbox.Of(Engine);
        Assert.Single(outbox.Pending);

        // Half a second past the first pause, so the one retry has gone out by now.
        AdvanceQuietly(RoleReportOutbox.FirstRetrySeconds + 0.5f);
        RunUntilReal(() => outbox.Pending.Count == 0);
        // A long wait with nothing pending: the count of two below shows that the drop also ended
        // the retries.
        AdvanceQuietly(RoleReportOutbox.LongestRetrySeconds * 2);

        Assert.Equal(2, server.Targets.Count);
        Assert.False(StoredPreferences().HasKey(RoleReportOutbox.PreferenceKey));
        Assert.Single(Log.Entries, e => e.Message.StartsWith("Role report refused by the organiser (update_qualifica_utente: status 404)", StringComparison.Ordinal));
    }

    [Fact]
    public void An_unreadable_outbox_is_kept_aside_not_lost()
    {
        // A JSON list cut off in the middle of a string, so it cannot be parsed.
        Engine.Preferences.SetString(RoleReportOutbox.PreferenceKey, "[\"half");
        var outbox = RoleReportOutbox.Of(Engine);
        Assert.Empty(outbox.Pending);
        // The damaged text is moved unchanged to a second key, so the new, empty list cannot
        // overwrite it.
        Assert.Equal("[\"half", StoredPreferences().GetString(RoleReportOutbox.PreferenceKey + ".unreadable"));
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("\"roleReportOutbox\" is not a list of requests", StringComparison.Ordinal));
    }

    /// <summary>Game time passes in long frames; the real time is enough for a request to arrive.</summary>
    private void AdvanceQuietly(float seconds)
    {
        // Steps of a quarter second until at least the time asked for has passed: 9 seconds take
        // 36 steps, while 0.6 would take three and reach 0.75. Long frames keep the number of
        // steps low.
        for (var t = 0f; t < seconds; t += 0.25f) Engine.Step(0.25f);
        // Requests travel in real time, which the steps above hardly use. The pause lets one reach
        // the server, and the frame after it lets the engine see the answer.
        Thread.Sleep(150);
        Frames(1);
    }

    private void Advance(float seconds) => AdvanceQuietly(seconds);

    [Fact]
    public void A_role_service_that_never_answers_gives_up_after_the_panel_time_out_and_keeps_the_report()
    {
        var s = AtRolePanel();
        // Shortened before the click that starts the request, so the test does not wait for the
        // normal limit.
        s.Panel.reportTimeout = 1;
        hold = true;
        s.Visitatore.Click();
        // The request is still held, so only the time-out can bring the user this far. The role is
        // stored and the report kept, as after a refusal.
        RunUntilReal(() => s.LoggedInCount == 1);
        Assert.Equal("visitatore", s.Db.GetUser_Qualifica());
        Assert.Equal([server.BaseUrl + Route + "update_qualifica_utente?user_id=102&qualifica=visitatore"], RoleReportOutbox.Of(Engine).Pending);
        // Lets the held request go before the server is disposed.
        server.Release();
    }

    [Fact]
    public void A_role_request_that_fails_still_stores_the_role_and_moves_on()
    {
        // Nothing listens on this port, so the connection fails and no HTTP status comes back at
        // all, unlike the refusals tested above.
        Engine.Settings.Set("restRoute", $"http://127.0.0.1:{LoopbackServer.ClosedPort()}{Route}");
        var s = AtRolePanel();
        s.Professionista.Click();
        RunUntilReal(() => s.LoggedInCount == 1);
        Assert.Equal("professionista", s.Db.GetUser_Qualifica());
        // Even without a reply an answer line is logged, and the role is saved after it.
        AssertInOrder("Answer: ", "Saving user qualifica => professionista");
    }

    [Fact]
    public void The_panel_shown_again_after_a_sign_out_can_be_used_again()
    {
        var s = AtRolePanel();
        s.Espositore.Click();
        RunUntilReal(() => s.LoggedInCount == 1);
        s.Handler.Logout();
        // The first of these messages dates from AtRolePanel, so two of them mean that the page
        // has loaded again after the sign-out.
        RunUntil(() => Messages.Count(m => m == "Finish Loading Login WV") == 2);
        PageSends(s, SignInScene.Message(userId: "102", qualifica: ""));

        Assert.Equal(LoginStates.SelezionaQualifica, s.Manager.State);
        // The buttons were disabled when the first role was sent. Showing the panel again has to
        // enable them, or the user could not choose.
        Assert.All(s.AllButtons[..4], b => Assert.True(b.IsInteractable()));
        s.Visitatore.Click();
        RunUntilReal(() => s.LoggedInCount == 2);
        Assert.Equal("visitatore", s.Db.GetUser_Qualifica());
    }

    [Theory]
    [InlineData(null, "not set")]
    [InlineData("wp-json/qualifica-utente/v1/", "\"wp-json/qualifica-utente/v1/\"")]
    public void A_missing_or_relative_role_service_address_is_a_clear_error(string? route, string shown)
    {
        var s = AtRolePanel();
        // Changed only after the panel is up, so this also shows that the address is read when a
        // role is chosen and not when the scene is built.
        if (route is null) Engine.Settings.Set("restRoute", "");
        else Engine.Settings.Set("restRoute", route);
        s.Visitatore.Click();
        var error = Assert.Single(Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("The app setting \"restRoute\" must be the role service's http(s) address", error.Message, StringComparison.Ordinal);
        // When nothing is set there is no value to quote, so the quoted text is checked only for
        // the relative address.
        if (route is not null) Assert.Contains(shown, error.Message, StringComparison.Ordinal);
        Assert.Empty(server.Targets);
        // Unlike a request that fails on its way, a wrong setting stops the choice: the role is
        // not stored and nothing is sent.
        Assert.Equal("", s.Db.GetUser_Qualifica());
    }

    /// <summary>
    /// An empty number and one of spaces both count as missing. "+39 33" has only four digits and
    /// gets the other message, for a number that is too short.
    /// </summary>
    [Theory]
    [InlineData("", SelezionaQualificaUtente.CellulareMancanteMessage)]
    [InlineData("   ", SelezionaQualificaUtente.CellulareMancanteMessage)]
    [InlineData("+39 33", SelezionaQualificaUtente.CellulareCortoMessage)]
    public void Without_a_usable_mobile_number_nothing_goes_out_and_the_form_says_why_beside_the_field(string number, string note)
    {
        var s = AtRolePanel();
        s.Giornalista.Click();
        s.Testata.Text = "Gazzetta";
        s.Cellulare.Text = number;
        Frames(1);
        // The publication is long enough, so the confirm button works and the number is checked
        // only on this click.
        s.Conferma.Click();
        Frames(2);
        Assert.Equal(note, s.CellulareNota.Text);
        Assert.Empty(server.Targets);
        Assert.Equal(LoginStates.SelezionaQualifica, s.Manager.State);

        // Mended, the note goes and the details go out.
        s.Cellulare.Text = "+39 333 1234567";
        // The note goes with the edit itself; the user need not press confirm again to clear it.
        Frames(1);
        Assert.Equal("", s.CellulareNota.Text);
        s.Conferma.Click();
        RunUntilReal(() => s.LoggedInCount == 1);
        Assert.StartsWith(Route + "add_info_giornalista?user_id=102&testata=Gazzetta&cellulare=%2B39", server.Targets[0], StringComparison.Ordinal);
    }

    [Fact]
    public void A_refused_plus_and_a_text_cut_at_the_limit_are_said_beside_their_fields()
    {
        var s = AtRolePanel();
        s.Giornalista.Click();
        // The limit counts the space: "Corriere" is eight characters, so ten leave room for the
        // space and one "d". The text is cut to fit rather than refused whole.
        s.Testata.CharacterLimit = 10;
        s.Testata.Insert("Corriere della Sera");
        Frames(1);
        Assert.Equal("Corriere d", s.Testata.Text);
        Assert.Equal(SelezionaQualificaUtente.TestoTagliatoMessage, s.TestataNota.Text);

        // A plus is accepted only at the start. Here it comes after the digits, so it is left out
        // while "39" goes in.
        s.Cellulare.Insert("39+");
        Frames(1);
        Assert.Equal("39", s.Cellulare.Text);
        Assert.Equal(SelezionaQualificaUtente.PiuSoloAllInizioMessage, s.CellulareNota.Text);
        // Each note stays until its field's next edit that goes in whole.
        Assert.Equal(SelezionaQualificaUtente.TestoTagliatoMessage, s.TestataNota.Text);
        // Puts the caret after "39", so the new text lands at the end. It goes in whole and clears
        // the note.
        s.Cellulare.CaretPosition = 2;
        s.Cellulare.Insert(" 333");
        Frames(1);
        Assert.Equal("", s.CellulareNota.Text);
    }

    [Fact]
    public void Right_after_a_sign_in_the_panel_offers_Esci_which_signs_out_back_to_the_login_page()
    {
        var s = AtRolePanel();
        Assert.True(s.Lascia.SceneObject.ActiveInHierarchy);
        Assert.Equal(SelezionaQualificaUtente.EsciText, s.Lascia.GetComponentInChildren<Label>()!.Text);
        // Leaving at this point cancels the sign-in: the token is deleted, the app is never handed
        // over and no role request goes out.
        s.Lascia.Click();
        Frames(2);
        Assert.Equal(LoginStates.ShowLoginPage, s.Manager.State);
        Assert.False(s.Panel.SceneObject.ActiveSelf);
        Assert.False(Engine.Preferences.HasKey("authenticationToken"));
        Assert.Equal(0, s.LoggedInCount);
        Assert.Empty(server.Targets);
    }

    [Fact]
    public void Opened_from_the_app_the_panel_offers_Indietro_back_to_the_app_as_it_was()
    {
        Engine.Preferences.SetString("user_id", "104");
        Engine.Preferences.SetString("qualifica", "");
        // Signed in with an empty role, so the start goes to the app and the panel can still be
        // opened from there.
        StoreTokenBeforeStart();
        var s = SignInScene.Build();
        Frames(2);
        s.Manager.ChangeStateToSelezionaQualifica();
        // The same button as in the test above, but its text and effect depend on how the panel
        // was reached: from the app it leads back and keeps the user signed in.
        Assert.Equal(SelezionaQualificaUtente.IndietroText, s.Lascia.GetComponentInChildren<Label>()!.Text);

        s.Lascia.Click();
        Frames(1);
        Assert.Equal(LoginStates.UserLoggedIn, s.Manager.State);
        Assert.False(s.Panel.SceneObject.ActiveSelf);
        // The app beneath keeps its screen: no second hand-over sends it home.
        Assert.Equal(1, s.LoggedInCount);
        Assert.True(Engine.Preferences.HasKey("authenticationToken"));
        Assert.Empty(server.Targets);

        // And it can be opened again, and a choice then hands over as before.
        s.Manager.ChangeStateToSelezionaQualifica();
        s.Visitatore.Click();
        // The start counted once and going back added nothing, so this choice makes it two.
        RunUntilReal(() => s.LoggedInCount == 2);
    }
}

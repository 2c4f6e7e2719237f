using Expora.Platform;

namespace Expora.Tests.SignIn;

public sealed class RolePanelTests : SignInTestBase
{
    private const string Route = "/wp-json/qualifica-utente/v1/";
    private readonly LoopbackServer server;
    private bool hold;

    public RolePanelTests()
    {
        server = new LoopbackServer(target => hold ? null : (200, "{\"ok\":true}"));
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
        hold = true;
        s.Visitatore.Click();
        Assert.All(s.AllButtons, b => Assert.False(b.Interactable));
        RunUntilReal(() => server.Targets.Count == 1);
        Assert.Equal("", s.Db.GetUser_Qualifica());

        server.Release();
        RunUntilReal(() => s.LoggedInCount == 1);
        var address = server.BaseUrl + Route + "update_qualifica_utente?user_id=102&qualifica=visitatore";
        Assert.Equal([Route + "update_qualifica_utente?user_id=102&qualifica=visitatore"], server.Targets);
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
        Assert.True(s.Panel.giornalistaInfoAddizionaliGo!.ActiveSelf);
        Assert.False(s.Panel.pannelloSelezioneGo!.ActiveSelf);
        Assert.Equal("", s.Db.GetUser_Qualifica());

        // The confirm button follows the publication's length, three characters and up.
        foreach (var (text, interactable) in new[] { ("", false), ("ab", false), ("abc", true), ("ab", false), ("Il Sole & 24=Ore", true) })
        {
            s.Testata.Text = text;
            Frames(1);
            Assert.True(interactable == s.Conferma.Interactable, $"publication \"{text}\"");
        }
        s.Cellulare.Text = "+39 333 1234567";
        var chosen = new List<Qualifica>();
        s.Panel.ShowSelectQualificaUI(chosen.Add); // the same panel, with a callback the test can see
        s.Giornalista.Click();
        Frames(1);
        s.Conferma.Click();
        RunUntilReal(() => chosen.Count == 1);

        Assert.Equal(
        [
            Route + "add_info_giornalista?user_id=102&testata=Il%20Sole%20%26%2024%3DOre&cellulare=%2B39%20333%201234567",
            Route + "update_qualifica_utente?user_id=102&qualifica=giornalista",
        ], server.Targets);
        Assert.Equal(Qualifica.Giornalista, chosen[0]);
        AssertInOrder("WebRequest => " + server.BaseUrl + server.Targets[0], "Answer: {\"ok\":true}",
            "WebRequest => " + server.BaseUrl + server.Targets[1], "Answer: {\"ok\":true}", "Saving user qualifica => giornalista");
        Assert.Equal("giornalista", s.Db.GetUser_Qualifica());
    }

    [Fact]
    public void The_confirm_button_stays_usable_while_details_go_out_and_each_tap_sends_again()
    {
        var s = AtRolePanel();
        s.Giornalista.Click();
        s.Testata.Text = "Gazzetta";
        Frames(1);
        hold = true;
        s.Conferma.Click();
        Frames(1);
        Assert.True(s.Conferma.Interactable);
        s.Conferma.Click();
        RunUntilReal(() => server.Targets.Count == 2);
        Assert.All(server.Targets, t => Assert.StartsWith(Route + "add_info_giornalista?", t, StringComparison.Ordinal));
        hold = false;
        server.Release();
        server.Release();
        RunUntilReal(() => s.LoggedInCount == 1);
    }

    [Fact]
    public void A_role_request_that_fails_still_stores_the_role_and_moves_on()
    {
        Engine.Settings.Set("restRoute", $"http://127.0.0.1:{LoopbackServer.ClosedPort()}{Route}");
        var s = AtRolePanel();
        s.Professionista.Click();
        RunUntilReal(() => s.LoggedInCount == 1);
        Assert.Equal("professionista", s.Db.GetUser_Qualifica());
        AssertInOrder("Answer: ", "Saving user qualifica => professionista");
    }

    [Fact]
    public void The_panel_shown_again_after_a_sign_out_can_be_used_again()
    {
        var s = AtRolePanel();
        s.Espositore.Click();
        RunUntilReal(() => s.LoggedInCount == 1);
        s.Handler.Logout();
        RunUntil(() => Messages.Count(m => m == "Finish Loading Login WV") == 2);
        PageSends(s, SignInScene.Message(userId: "102", qualifica: ""));

        Assert.Equal(LoginStates.SelezionaQualifica, s.Manager.State);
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
        if (route is null) Engine.Settings.Set("restRoute", "");
        else Engine.Settings.Set("restRoute", route);
        s.Visitatore.Click();
        var error = Assert.Single(Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("The app setting \"restRoute\" must be the role service's http(s) address", error.Message, StringComparison.Ordinal);
        if (route is not null) Assert.Contains(shown, error.Message, StringComparison.Ordinal);
        Assert.Empty(server.Targets);
        Assert.Equal("", s.Db.GetUser_Qualifica());
    }
}

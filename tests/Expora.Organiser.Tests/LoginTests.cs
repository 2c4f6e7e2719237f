/*
 * Exercises the login endpoint over HTTP without a browser: the sign-in message, refusals, request
 * checks, and the limits on wrong passwords. Each test starts its own organiser, so tokens and
 * counts begin empty, and passes the limits it needs. A login request depends on a cookie given by
 * the login page, so tests that build a request by hand open the page with the same client first.
 * Results are checked in the response and in the host's state, where a missing token proves that
 * nobody was signed in.
 */
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Expora.Organiser.Tests;

public sealed partial class LoginTests
{
    /// <summary>
    /// Accepts "tok_" and exactly 32 lowercase hex digits, 36 characters in all.
    /// </summary>
    [GeneratedRegex("^tok_[0-9a-f]{32}$")]
    private static partial Regex TokenForm();

    [Theory]
    [InlineData("visitatore@expora.test", "101", "Ada", "Lovelace", "Visitatore")]
    [InlineData("giornalista@expora.test", "102", "Gianni", "Rodari", "")]
    [InlineData("espositore@expora.test", "103", "Elena", "Ferrante", "espositore")]
    [InlineData("NUOVO@expora.test ", "104", "Nora", "", "")]
    public async Task A_right_sign_in_sends_the_six_fields_with_a_fresh_token(string email, string id, string name, string surname, string qualifica)
    {
        await using var organiser = await Organiser.StartAsync();

        var first = await organiser.SignInAsync(email);
        var second = await organiser.SignInAsync(email);

        // Compares the keys as a sequence, so the order of the fields in the address is fixed as
        // well as their names.
        Assert.Equal(["user_id", "name", "surname", "email", "token", "qualifica"], first.Keys);
        Assert.Equal(id, first["user_id"]);
        Assert.Equal(name, first["name"]);
        Assert.Equal(surname, first["surname"]);
        Assert.Equal(email.Trim().ToLowerInvariant(), first["email"]);
        Assert.Equal(qualifica, first["qualifica"]);
        Assert.Matches(TokenForm(), first["token"]);
        Assert.Matches(TokenForm(), second["token"]);
        Assert.NotEqual(first["token"], second["token"]);
        // TokenOf holds a single token for a user, and the later sign-in has replaced the earlier
        // one.
        Assert.Equal(second["token"], organiser.Host.State.TokenOf(id));
    }

    [Fact]
    public async Task The_message_address_percent_encodes_every_value()
    {
        await using var organiser = await Organiser.StartAsync();
        var (_, body) = await organiser.LoginAsync("visitatore@expora.test", Organiser.Password);

        var address = body.GetProperty("redirect").GetString()!;

        // The token's digits differ from run to run, so the address is checked up to "tok_" and
        // again from "&qualifica=".
        Assert.StartsWith("expora://login?user_id=101&name=Ada&surname=Lovelace&email=visitatore%40expora.test&token=tok_", address, StringComparison.Ordinal);
        Assert.EndsWith("&qualifica=Visitatore", address, StringComparison.Ordinal);
        // The values hold the characters that would break a query: a space, &, =, + and @, plus ë,
        // which becomes its two UTF-8 bytes %C3%AB. A space must be %20 and not +.
        var message = new SignIn("1 2", "Zoë & co", "a=b", "x+y@z", "tok_00", "giornalista");
        Assert.Equal("expora://login?user_id=1%202&name=Zo%C3%AB%20%26%20co&surname=a%3Db&email=x%2By%40z&token=tok_00&qualifica=giornalista",
            message.MessageAddress());
        // The record's text form leaves the token out, so printing or logging a sign-in does not
        // reveal it.
        Assert.DoesNotContain("tok_00", message.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// A wrong password, a password in the wrong case, an unknown e-mail and empty fields all get
    /// the same status and text, so the answer does not tell whether the account exists.
    /// </summary>
    [Theory]
    [InlineData("visitatore@expora.test", "wrong")]
    [InlineData("visitatore@expora.test", "EXPORA-DEMO")]
    [InlineData("nessuno@expora.test", "expora-demo")]
    [InlineData("", "expora-demo")]
    [InlineData("visitatore@expora.test", "")]
    public async Task A_wrong_sign_in_is_refused_and_issues_no_token(string email, string password)
    {
        await using var organiser = await Organiser.StartAsync();

        var (status, body) = await organiser.LoginAsync(email, password);

        Assert.Equal(401, status);
        Assert.Equal("Credenziali non valide", body.GetProperty("error").GetString());
        Assert.False(body.TryGetProperty("redirect", out _));
        Assert.Null(organiser.Host.State.TokenOf("101"));
    }

    [Theory]
    [InlineData("application/json", "{not json")]
    [InlineData("application/json", "[1,2]")]
    [InlineData("application/json", "{\"email\":1,\"password\":true}")]
    public async Task A_malformed_login_request_is_refused(string contentType, string content)
    {
        await using var organiser = await Organiser.StartAsync();
        await organiser.OpenLoginPageAsync();
        // Builds a normal request and swaps just its body, so the refusal comes from the content
        // and not from missing headers or a missing cookie.
        using var request = organiser.LoginRequest("", "");
        request.Content = new StringContent(content, System.Text.Encoding.UTF8, contentType);

        using var response = await organiser.Http.SendAsync(request);

        // Either status is accepted, because broken JSON and well-formed JSON of the wrong shape
        // need not be refused at the same step. The message must be the usual one in both.
        Assert.True((int)response.StatusCode is 400 or 401, $"status {(int)response.StatusCode}");
        Assert.Contains("Credenziali non valide", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row has a name, an edit that spoils an otherwise good request, and the status expected.
    /// The edit also receives the organiser's own origin, from which the port case keeps scheme and
    /// host and puts 1 as the port.
    /// </summary>
    public static TheoryData<string, Action<HttpRequestMessage, string>, int> NotFromTheLoginPage => new()
    {
        { "no Origin", (r, _) => r.Headers.Remove("Origin"), 403 },
        { "another site's Origin", (r, _) => { r.Headers.Remove("Origin"); r.Headers.Add("Origin", "http://attacker.test"); }, 403 },
        { "the same host on another port", (r, own) => { r.Headers.Remove("Origin"); r.Headers.Add("Origin", own[..own.LastIndexOf(':')] + ":1"); }, 403 },
        { "a cross-site fetch", (r, _) => r.Headers.Add("Sec-Fetch-Site", "cross-site"), 403 },
        { "JSON sent as text/plain", (r, _) => r.Content = new StringContent(JsonSerializer.Serialize(new { email = "visitatore@expora.test", password = "sbagliata" }), System.Text.Encoding.UTF8, "text/plain"), 415 },
        { "no login page's cookie", (r, _) => r.Headers.Add("Cookie", "expora_login=none"), 403 },
    };

    [Theory]
    [MemberData(nameof(NotFromTheLoginPage))]
    public async Task Only_the_login_page_s_own_requests_are_answered_and_others_spend_no_wrong_passwords(string what, Action<HttpRequestMessage, string> spoil, int status)
    {
        await using var organiser = await Organiser.StartAsync(wrongPerEmail: 1, wrongPerPage: 1);
        // A client that never loaded the page, so a cookie it names is not one the site gave.
        using var other = organiser.NewClient();
        // The cookie case must skip this step: with the page opened, the client would hold a
        // genuine cookie.
        if (what != "no login page's cookie") await organiser.OpenLoginPageAsync(other);

        for (var i = 0; i < 3; i++)
        {
            // A request message can be sent once, so each round builds its own. The first round
            // carries the right password, showing that a spoiled request signs nobody in; the
            // others would count as wrong guesses. The text/plain row replaces the body, so there
            // all three are wrong.
            using var request = organiser.LoginRequest("visitatore@expora.test", i == 0 ? Organiser.Password : "sbagliata");
            spoil(request, organiser.Host.Origin);
            using var response = await other.SendAsync(request);
            Assert.Equal(status, (int)response.StatusCode);
        }

        Assert.Null(organiser.Host.State.TokenOf("101"));
        // With one wrong password allowed, a single counted guess would have locked the e-mail.
        await organiser.SignInAsync("visitatore@expora.test");
    }

    /// <summary>
    /// The account and password are right, so the refusal is due to the plain form post alone. The
    /// answer is a page with an explanation: it has no redirect and no token is issued.
    /// </summary>
    [Fact]
    public async Task A_form_post_without_script_signs_nobody_in_and_the_page_says_script_is_needed()
    {
        await using var organiser = await Organiser.StartAsync();

        using var post = await organiser.Http.PostAsync("/login", new FormUrlEncodedContent(
            new Dictionary<string, string> { ["email"] = "nuovo@expora.test", ["password"] = Organiser.Password }));

        Assert.Equal(400, (int)post.StatusCode);
        Assert.Null(post.Headers.Location);
        Assert.Null(organiser.Host.State.TokenOf("104"));
        var page = await post.Content.ReadAsStringAsync();
        Assert.Contains("role=\"alert\">Per accedere serve JavaScript", page, StringComparison.Ordinal);
        Assert.Contains("<noscript>", await organiser.Http.GetStringAsync("/login"), StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row sets the limit under test to 3 and the other to 100, out of reach, so a refusal can
    /// come from one limit alone. The capitals in the first row show that an e-mail counts as the
    /// same in any case.
    /// </summary>
    public static TheoryData<string, int, int, string[]> Throttles => new()
    {
        // Three wrong passwords for one e-mail: then even the right one is refused for it, not for another e-mail.
        { "per e-mail", 3, 100, ["visitatore@expora.test", "visitatore@expora.test", "VISITATORE@expora.test"] },
        // Three wrong passwords from one page, each for another e-mail: then every e-mail from it is refused.
        { "per page", 100, 3, ["visitatore@expora.test", "espositore@expora.test", "nuovo@expora.test"] },
    };

    [Theory]
    [MemberData(nameof(Throttles))]
    public async Task Wrong_passwords_are_limited_and_the_limit_answers_429_with_a_message(string what, int perEmail, int perPage, string[] wrong)
    {
        await using var organiser = await Organiser.StartAsync(perEmail, perPage);
        // The third wrong password still gets 401: a limit of 3 allows three checked guesses and
        // refuses the next.
        foreach (var email in wrong)
            Assert.Equal(401, (await organiser.LoginAsync(email, "sbagliata")).Status);

        using var request = organiser.LoginRequest("visitatore@expora.test", Organiser.Password);
        using var refused = await organiser.Http.SendAsync(request);

        Assert.Equal(429, (int)refused.StatusCode);
        Assert.NotNull(refused.Headers.RetryAfter);
        var body = await refused.Content.ReadFromJsonAsync<JsonElement>();
        Assert.Equal(LoginThrottle.TooManyAttempts, body.GetProperty("error").GetString());
        Assert.Null(organiser.Host.State.TokenOf("101"));
        var other = await organiser.LoginAsync("giornalista@expora.test", Organiser.Password);
        // Tells the two limits apart: with the e-mail limit spent another account still signs in
        // from this client, with the page limit spent it does not.
        Assert.Equal(what == "per e-mail" ? 200 : 429, other.Status);

        // The real user on a login page of their own is not stopped by that page's guesses.
        using var user = organiser.NewClient();
        // The new client loads its own login page and so has its own cookie. It gets 200 even in
        // the e-mail case, so that count does not follow the address to another page.
        Assert.Equal(200, (await organiser.LoginAsync("visitatore@expora.test", Organiser.Password, user)).Status);
    }

    [Fact]
    public async Task Guesses_sent_at_once_never_get_more_answers_than_the_limit()
    {
        await using var organiser = await Organiser.StartAsync(wrongPerEmail: 5, wrongPerPage: 100);
        // Opened once beforehand so that all the requests carry the same page's cookie and draw on
        // the same count.
        await organiser.OpenLoginPageAsync();

        var answers = await Task.WhenAll(Enumerable.Range(0, 40).Select(async i =>
        {
            using var request = organiser.LoginRequest("visitatore@expora.test", "sbagliata-" + i);
            using var response = await organiser.Http.SendAsync(request);
            return (int)response.StatusCode;
        }));

        // Each guess took its permit before its password was checked: five were checked, the rest refused unchecked.
        Assert.Equal(5, answers.Count(s => s == 401));
        // Together with the five above this covers all 40 answers, so no request ended in another
        // status.
        Assert.Equal(35, answers.Count(s => s == 429));
    }

    /// <summary>
    /// Three right sign-ins under a limit of 1 would fail at the second if successes were counted.
    /// The wrong one after them still gets 401, so the allowance was untouched, and then even the
    /// right password gets 429.
    /// </summary>
    [Fact]
    public async Task Right_passwords_never_use_up_the_limit()
    {
        await using var organiser = await Organiser.StartAsync(wrongPerEmail: 1, wrongPerPage: 1);
        for (var i = 0; i < 3; i++) await organiser.SignInAsync("visitatore@expora.test");
        Assert.Equal(401, (await organiser.LoginAsync("visitatore@expora.test", "sbagliata")).Status);
        Assert.Equal(429, (await organiser.LoginAsync("visitatore@expora.test", Organiser.Password)).Status);
    }

    [Fact]
    public async Task The_login_page_has_its_fields_and_posts_the_password()
    {
        await using var organiser = await Organiser.StartAsync();

        var page = await organiser.Http.GetStringAsync("/login");
        var script = await organiser.Http.GetStringAsync("/login.js");

        Assert.Contains("id=\"email\"", page, StringComparison.Ordinal);
        Assert.Contains("id=\"password\" name=\"password\" type=\"password\"", page, StringComparison.Ordinal);
        Assert.Matches("<button id=\"accedi\"[^>]*>Accedi</button>", page);
        // The error text is in the page from the start but hidden, so it must carry the hidden
        // attribute until an attempt fails.
        Assert.Matches("<p id=\"errore\"[^>]* hidden>Credenziali non valide</p>", page);
        // Without script the browser falls back to the form: it must post, never put the password in the address.
        Assert.Contains("method=\"post\" action=\"/login\"", page, StringComparison.Ordinal);
        Assert.Contains("method: \"POST\"", script, StringComparison.Ordinal);
        Assert.Contains("width=device-width", page, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Ping_answers()
    {
        await using var organiser = await Organiser.StartAsync();

        using var response = await organiser.Http.GetAsync("/ping");

        Assert.Equal(200, (int)response.StatusCode);
        Assert.Equal("pong", await response.Content.ReadAsStringAsync());
    }
}

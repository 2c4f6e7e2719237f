/*
 * Drives the login page in a real Chromium against an organiser started for each test. The fixture
 * launches one browser for the class, and each test opens its own page at phone width. A
 * successful sign-in ends in a navigation to an expora: address, which the tests catch as a
 * browser protocol event and not as a page load. The outcome is then checked on both sides: what
 * the page shows or asks for, and which token the organiser's state holds.
 */
using System.Collections.Concurrent;
using PuppeteerSharp;

namespace Expora.Organiser.Tests;

/// <summary>One headless Chromium for the browser tests of this project.</summary>
public sealed class BrowserFixture : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has run; xUnit awaits that before the first test of the class and
    /// calls DisposeAsync after the last.
    /// </summary>
    public IBrowser Browser { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        // Asking for Italian, as the app's browser does in the app's own language (English pages are the language tests').
        var args = new List<string> { "--no-first-run", "--disable-background-networking", "--disable-component-update", "--disable-sync", "--lang=it", "--accept-lang=it-IT,it" };
        // Chromium refuses to start as root with its sandbox on, as happens in many containers.
        if (Environment.UserName == "root") args.Add("--no-sandbox");
        Browser = await Puppeteer.LaunchAsync(new LaunchOptions
        {
            Headless = true,
            ExecutablePath = Environment.GetEnvironmentVariable("EXPORA_CHROMIUM") ?? "/usr/bin/chromium",
            Args = [.. args],
        });
    }

    public async Task DisposeAsync() => await Browser.DisposeAsync();
}

/// <summary>
/// The browser is shared and pages opened with NewPageAsync live in its default context, so cookies
/// outlast a single test. Server state does not, because each test starts its own organiser.
/// </summary>
public sealed class LoginPageBrowserTests(BrowserFixture browser) : IClassFixture<BrowserFixture>
{
    /// <summary>Opens the login page at phone width and records the addresses the page asks to navigate to.</summary>
    private async Task<(IPage Page, ConcurrentQueue<string> Navigations)> OpenAsync(Organiser organiser)
    {
        var page = await browser.Browser.NewPageAsync();
        await page.SetViewportAsync(new ViewPortOptions { Width = 405, Height = 720 });
        var navigations = new ConcurrentQueue<string>();
        var session = page.Client;
        // Subscribed before the page loads so that no request is missed. The event tells what the
        // page asked for even when nothing can open the address, as with expora:. It arrives
        // outside the test's own flow, hence the concurrent queue.
        session.MessageReceived += (_, e) =>
        {
            if (e.MessageID == "Page.frameRequestedNavigation")
                navigations.Enqueue(e.MessageData.GetProperty("url").GetString()!);
        };
        await page.GoToAsync(organiser.Host.LoginAddress);
        return (page, navigations);
    }

    /// <summary>
    /// Polls every 20 ms for up to 10 seconds and returns null on timeout, so the caller must
    /// assert on the result. The match stays in the queue, which lets a test still examine all the
    /// navigations afterwards.
    /// </summary>
    private static async Task<string?> WaitForAsync(ConcurrentQueue<string> queue, Func<string, bool> match)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < deadline)
        {
            var hit = queue.FirstOrDefault(match);
            if (hit is not null) return hit;
            await Task.Delay(20);
        }
        return null;
    }

    [Fact]
    public async Task Right_credentials_make_the_page_navigate_to_the_sign_in_message()
    {
        await using var organiser = await Organiser.StartAsync();
        var (page, navigations) = await OpenAsync(organiser);
        await using var _ = page;

        await page.TypeAsync("#email", "giornalista@expora.test");
        await page.TypeAsync("#password", Organiser.Password);
        await page.ClickAsync("#accedi");

        var message = await WaitForAsync(navigations, u => u.StartsWith("expora:", StringComparison.Ordinal));
        Assert.NotNull(message);
        // The custom address parses as an ordinary Uri, so its query can be split like any other.
        // The token must equal the one the server now holds for user 102, which ties the message
        // to this sign-in.
        var query = Organiser.ParseQuery(new Uri(message).Query);
        Assert.Equal("102", query["user_id"]);
        Assert.Equal(organiser.Host.State.TokenOf("102"), query["token"]);
        // Checked over every recorded navigation, not just the message, so a password put into an
        // address on the way would be caught too.
        Assert.DoesNotContain(navigations, u => u.Contains(Organiser.Password, StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_e_mail_field_has_the_keys_as_the_page_appears()
    {
        await using var organiser = await Organiser.StartAsync();
        var (page, _) = await OpenAsync(organiser);
        await using var __ = page;
        // Types at the keyboard without clicking or naming a field, so the text lands in the
        // e-mail box only if the page focused it by itself.
        await page.Keyboard.TypeAsync("nuovo@expora.test");
        Assert.Equal("email", await page.EvaluateExpressionAsync<string>("document.activeElement.id"));
        Assert.Equal("nuovo@expora.test", await page.EvaluateExpressionAsync<string>("document.getElementById('email').value"));
    }

    [Fact]
    public async Task The_page_uses_the_apps_type_scale_header_22_bold_title_26_bold_body_17_buttons_18_bold()
    {
        await using var organiser = await Organiser.StartAsync();
        var (page, _) = await OpenAsync(organiser);
        await using var __ = page;
        // Returns the computed size and weight as one string, such as "22px 700". Computed styles
        // give weights as numbers, so bold reads 700 and normal 400. The selector sits inside
        // single quotes in the script and must not contain any.
        async Task<string> Style(string selector) =>
            await page.EvaluateExpressionAsync<string>($"(s => s.fontSize + ' ' + s.fontWeight)(getComputedStyle(document.querySelector('{selector}')))");
        Assert.Equal("22px 700", await Style(".appbar"));
        Assert.Equal("26px 700", await Style("h1"));
        Assert.Equal("17px 400", await Style("p.muted"));
        Assert.Equal("17px 700", await Style("label"));
        Assert.Equal("18px 700", await Style("#accedi"));
    }

    [Fact]
    public async Task Wrong_credentials_show_the_error_and_stay_on_the_page()
    {
        await using var organiser = await Organiser.StartAsync();
        var (page, navigations) = await OpenAsync(organiser);
        await using var _ = page;
        // offsetParent is null for an element that is not displayed, so this tests that the
        // message is really out of sight before the attempt.
        Assert.False(await page.EvaluateExpressionAsync<bool>("document.getElementById('errore').offsetParent !== null"));

        await page.TypeAsync("#email", "visitatore@expora.test");
        await page.TypeAsync("#password", "sbagliata");
        await page.ClickAsync("#accedi");
        // The answer arrives asynchronously; reading the text before the hidden attribute goes
        // would prove nothing, as the element may hold its text while hidden.
        await page.WaitForSelectorAsync("#errore:not([hidden])", new WaitForSelectorOptions { Timeout = 10_000 });

        Assert.Equal("Credenziali non valide", await page.EvaluateExpressionAsync<string>("document.getElementById('errore').textContent"));
        Assert.EndsWith("/login", page.Url, StringComparison.Ordinal);
        Assert.Empty(navigations);
        Assert.Null(organiser.Host.State.TokenOf("101"));
        // The page fits a phone: nothing wider than the screen.
        Assert.True(await page.EvaluateExpressionAsync<bool>("document.documentElement.scrollWidth <= 405"));
    }

    /// <summary>
    /// With one wrong password allowed, the first attempt gets the ordinary error and the second is
    /// refused although its password is right. That is why no token may exist for user 101 at the
    /// end.
    /// </summary>
    [Fact]
    public async Task Once_wrong_passwords_are_used_up_the_page_shows_the_limit_message()
    {
        await using var organiser = await Organiser.StartAsync(wrongPerEmail: 1);
        var (page, navigations) = await OpenAsync(organiser);
        await using var _ = page;
        await page.TypeAsync("#email", "visitatore@expora.test");
        await page.TypeAsync("#password", "sbagliata");
        await page.ClickAsync("#accedi");
        // Waits for the button as well as the text, since a click on a button that is still
        // disabled would be lost and the second attempt never sent.
        await page.WaitForFunctionAsync("() => document.getElementById('errore').textContent === 'Credenziali non valide' && !document.getElementById('accedi').disabled");

        // TypeAsync adds to what is in the field, so the wrong password has to be cleared first.
        await page.EvaluateExpressionAsync("document.getElementById('password').value = ''");
        await page.TypeAsync("#password", Organiser.Password);
        await page.ClickAsync("#accedi");
        // Serializing the message yields a quoted and escaped JavaScript string, so quotes or
        // accents in it cannot break the script. Waiting for the text itself is needed because the
        // error element is already visible from the first attempt.
        await page.WaitForFunctionAsync($"() => document.getElementById('errore').textContent === {System.Text.Json.JsonSerializer.Serialize(LoginThrottle.TooManyAttempts)}");

        Assert.False(await page.EvaluateExpressionAsync<bool>("document.getElementById('errore').hidden"));
        Assert.Empty(navigations);
        Assert.Null(organiser.Host.State.TokenOf("101"));
    }

    /// <summary>
    /// Both limits are 1, so a single counted guess out of the five would be enough to refuse the
    /// sign-in that follows. That sign-in succeeding is the proof that none was counted.
    /// </summary>
    [Fact]
    public async Task Another_site_s_posts_lock_nobody_out_and_the_real_page_still_signs_in()
    {
        await using var organiser = await Organiser.StartAsync(wrongPerEmail: 1, wrongPerPage: 1);
        // The same server under another name is another site to the browser.
        var otherSite = organiser.Host.Origin.Replace("127.0.0.1", "localhost", StringComparison.Ordinal);
        var attacker = await browser.Browser.NewPageAsync();
        await using (attacker)
        {
            // A page of the other origin must be loaded first, so that the browser sends the posts
            // on behalf of that origin.
            await attacker.GoToAsync(otherSite + "/privacy");
            // What a hostile page can send without asking the server first: text/plain holding JSON, with cookies.
            var sent = await attacker.EvaluateFunctionAsync<int>("""
                async (target) => {
                  let sent = 0;
                  for (let i = 0; i < 5; i++) {
                    await fetch(target, { method: "POST", mode: "no-cors", credentials: "include",
                      headers: { "Content-Type": "text/plain" },
                      body: JSON.stringify({ email: "visitatore@expora.test", password: "sbagliata-" + i }) });
                    sent++;
                  }
                  return sent;
                }
                """, organiser.Host.LoginAddress);
            // A no-cors fetch resolves with an opaque answer whatever the status, so 5 means that
            // the posts got a response, not that they were accepted.
            Assert.Equal(5, sent);
        }

        var (page, navigations) = await OpenAsync(organiser);
        await using var _ = page;
        await page.TypeAsync("#email", "visitatore@expora.test");
        await page.TypeAsync("#password", Organiser.Password);
        await page.ClickAsync("#accedi");

        Assert.NotNull(await WaitForAsync(navigations, u => u.StartsWith("expora:", StringComparison.Ordinal)));
        Assert.NotNull(organiser.Host.State.TokenOf("101"));
    }

    /// <summary>
    /// The cases are an empty e-mail, one without @, one with nothing after the @, and an empty
    /// password. In each the other field is filled, so just one note is due and the focus must land
    /// on the field it belongs to.
    /// </summary>
    [Theory]
    [InlineData("", "x", "email", "Scrivi l'e-mail con cui ti sei registrato.")]
    [InlineData("visitatore.expora.test", "x", "email", "Nell'e-mail manca la @: scrivila come nome@esempio.it.")]
    [InlineData("visitatore@", "x", "email", "Questa e-mail non è valida: scrivila come nome@esempio.it.")]
    [InlineData("visitatore@expora.test", "", "password", "Scrivi la password.")]
    public async Task A_field_left_empty_or_malformed_is_named_in_italian_beside_it_and_nothing_is_sent(string email, string password, string field, string message)
    {
        await using var organiser = await Organiser.StartAsync();
        var (page, navigations) = await OpenAsync(organiser);
        await using var _ = page;
        if (email.Length > 0) await page.TypeAsync("#email", email);
        if (password.Length > 0) await page.TypeAsync("#password", password);
        await page.ClickAsync("#accedi");

        await page.WaitForSelectorAsync($"#{field}-errore:not([hidden])", new WaitForSelectorOptions { Timeout = 5_000 });
        Assert.Equal(message, await page.EvaluateExpressionAsync<string>($"document.getElementById('{field}-errore').textContent"));
        Assert.Equal("true", await page.EvaluateExpressionAsync<string>($"document.getElementById('{field}').getAttribute('aria-invalid')"));
        Assert.Equal(field, await page.EvaluateExpressionAsync<string>("document.activeElement.id"));
        // The form is not the browser's to check: no English bubble, nothing posted.
        Assert.True(await page.EvaluateExpressionAsync<bool>("document.getElementById('login').noValidate"));
        Assert.Empty(navigations);
        // The button must stay usable, or the user could not send the corrected form.
        Assert.False(await page.EvaluateExpressionAsync<bool>("document.getElementById('accedi').disabled"));

        // Mended, the note goes as the user types.
        if (field == "email")
        {
            // The e-mail case starts from malformed text, so the field is emptied before a valid
            // address is typed. The password was empty, so one character is enough to clear its
            // note.
            await page.EvaluateExpressionAsync("document.getElementById('email').value = ''");
            await page.TypeAsync("#email", "visitatore@expora.test");
        }
        else await page.TypeAsync("#password", "p");
        Assert.True(await page.EvaluateExpressionAsync<bool>($"document.getElementById('{field}-errore').hidden"));
    }

    /// <summary>
    /// The network mode changes after the page has loaded, so the login request is the one left
    /// unanswered. The fields are not typed again before Riprova, so the retry has to use what they
    /// still hold.
    /// </summary>
    [Fact]
    public async Task An_organiser_that_never_answers_is_said_so_with_Riprova_which_signs_in_once_it_answers()
    {
        await using var organiser = await Organiser.StartAsync();
        var (page, navigations) = await OpenAsync(organiser);
        await using var _ = page;
        await page.TypeAsync("#email", "visitatore@expora.test");
        await page.TypeAsync("#password", Organiser.Password);
        organiser.Host.Network.Mode = Reachability.Silent;
        await page.ClickAsync("#accedi");
        // Read while the request is still pending; in silent mode no answer can arrive to change
        // the text back first.
        Assert.Equal("Accesso in corso...", await page.EvaluateExpressionAsync<string>("document.getElementById('accedi').textContent"));

        // The page gives up by its own timer, so the test waits that many seconds plus 4 spare
        // ones, in milliseconds. The limit follows Pages.AnswerSeconds if that changes.
        await page.WaitForSelectorAsync("#riprova:not([hidden])", new WaitForSelectorOptions { Timeout = (Pages.AnswerSeconds + 4) * 1000 });
        Assert.Equal("L'organizzatore non risponde. Controlla la connessione e riprova.", await page.EvaluateExpressionAsync<string>("document.getElementById('errore').textContent"));
        Assert.False(await page.EvaluateExpressionAsync<bool>("document.getElementById('accedi').disabled"));
        Assert.Empty(navigations);

        organiser.Host.Network.Mode = Reachability.Online;
        // The network must be back online before this click, or the retry would meet the same
        // silence.
        await page.ClickAsync("#riprova");
        var message = await WaitForAsync(navigations, u => u.StartsWith("expora:", StringComparison.Ordinal));
        Assert.NotNull(message);
        Assert.Equal("101", Organiser.ParseQuery(new Uri(message).Query)["user_id"]);
    }
}

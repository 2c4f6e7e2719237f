/*
 * Requests pages from a running organiser with different Accept-Language headers and checks which
 * language comes back. One theory calls the header parser directly; the other two tests start an
 * organiser of their own and go over HTTP. The page tests go through Get, which also checks the
 * Vary header, while the sign-in test posts the same wrong password twice, once asking for English
 * and once asking for nothing.
 */
namespace Expora.Organiser.Tests;

/// <summary>The site answers in the language the browser asks for: Italian, or English when English ranks first.</summary>
public sealed class SiteLanguageTests
{
    /// <summary>
    /// The highest weight wins, not the first place: in "en-US;q=0.5,it;q=0.9" Italian leads 0.9 to
    /// 0.5. Languages the site lacks are passed over, so "de-DE,en;q=0.7" gives English, and with
    /// none left the answer is Italian. A weight of 0 refuses the language, and an unreadable one
    /// still lets English beat Italian at 0.5.
    /// </summary>
    [Theory]
    [InlineData("", "it")]
    [InlineData("en-GB,en", "en")]
    [InlineData("en", "en")]
    [InlineData("it-IT,it", "it")]
    [InlineData("it-IT,it;q=0.9,en;q=0.8", "it")]
    [InlineData("en-US;q=0.5,it;q=0.9", "it")]
    [InlineData("de-DE,en;q=0.7", "en")]
    [InlineData("de-DE,fr", "it")]
    [InlineData("en;q=0", "it")]
    [InlineData("EN-gb", "en")]
    [InlineData("en;q=bogus,it;q=0.5", "en")]
    public void Accept_language_picks_the_page_language(string header, string expected) =>
        Assert.Equal(expected, SiteLanguage.Of(header));

    [Theory]
    [InlineData("/fiere", "<h1>Le fiere</h1>", "<h1>The fairs</h1>")]
    [InlineData("/fiere/morvello/programma", "<h1 id=\"titolo\">Programma</h1>", "<h1 id=\"titolo\">Programme</h1>")]
    [InlineData("/fiere/morvello/programma", " 12 marzo</h2>", "Friday 12 March</h2>")]
    [InlineData("/fiere/morvello/programma", "Laboratori di ceramica", "Pottery workshops")]
    [InlineData("/fiere/valdera/espositori", "<h1 id=\"titolo\">Espositori</h1>", "<h1 id=\"titolo\">Exhibitors</h1>")]
    [InlineData("/fiere/valdera/biglietti", "Orari: Venerd", "Opening hours: Friday")]
    [InlineData("/privacy", "Informativa sulla privacy", "<h1>Privacy policy</h1>")]
    [InlineData("/login", "<h1>Accedi al tuo account</h1>", "<h1>Sign in to your account</h1>")]
    [InlineData("/login", ">Riprova</button>", ">Try again</button>")]
    public async Task Pages_come_in_Italian_or_in_English(string path, string italian, string english)
    {
        await using var organiser = await Organiser.StartAsync();

        var it = await Get(organiser, path, "it-IT,it");
        var en = await Get(organiser, path, "en-GB,en");
        // Null sends no Accept-Language header at all, which is a different case from an empty
        // one.
        var none = await Get(organiser, path, null);

        Assert.Contains(italian, it, StringComparison.Ordinal);
        Assert.DoesNotContain(english, it, StringComparison.Ordinal);
        Assert.Contains(english, en, StringComparison.Ordinal);
        Assert.DoesNotContain(italian, en, StringComparison.Ordinal);
        // The whole bodies are compared, so a page listed above must not carry text that changes
        // from one load to the next.
        Assert.Equal(it, none);
        Assert.Contains("<html lang=\"en\">", en, StringComparison.Ordinal);
    }

    private static async Task<string> Get(Organiser organiser, string path, string? acceptLanguage)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        if (acceptLanguage is not null) request.Headers.Add("Accept-Language", acceptLanguage);
        using var response = await organiser.Http.SendAsync(request);
        // Single throws unless Vary holds exactly one value, so each page fetched here must name
        // Accept-Language and nothing else.
        Assert.Equal("Accept-Language", response.Headers.Vary.Single());
        return await response.Content.ReadAsStringAsync();
    }

    [Fact]
    public async Task The_sign_in_answers_the_login_page_in_its_language()
    {
        await using var organiser = await Organiser.StartAsync();
        // LoginRequest only builds the message, so the page has to be loaded first for its cookie
        // to be in the client.
        await organiser.OpenLoginPageAsync();

        using var english = organiser.LoginRequest("visitatore@expora.test", "wrong");
        english.Headers.Add("Accept-Language", "en-GB,en");
        using var answer = await organiser.Http.SendAsync(english);
        // This post carries no Accept-Language, so the Italian text is expected. LoginAsync has
        // not yet seen this client and loads the login page again before posting.
        var (status, italian) = await organiser.LoginAsync("visitatore@expora.test", "wrong");

        Assert.Equal(401, (int)answer.StatusCode);
        Assert.Contains("\"Invalid credentials\"", await answer.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        Assert.Equal(401, status);
        Assert.Equal(OrganiserHost.InvalidCredentials, italian.GetProperty("error").GetString());
    }
}

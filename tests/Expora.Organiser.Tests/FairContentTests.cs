/*
 * Checks the content of the two fairs, morvello and valdera, as the running site serves it and as
 * the content objects hold it. Page tests start their own organiser, fetch the HTML and pick the
 * items out with regular expressions, so the order of attributes in the markup matters to them.
 * The search tests read the JSON answer and follow its page and anchor back to the programme. One
 * test needs no server: it walks the objects directly to check both languages.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Expora.Organiser.Tests;

public sealed partial class FairContentTests
{
    /// <summary>
    /// Groups 1 to 7 are id, evento, fiera, inizio, fine, titolo and luogo, in the order the page
    /// must write them. Each needs at least one character, so an item with an empty, missing or
    /// moved attribute is not matched at all. Adding an attribute to the tag means changing this
    /// pattern too.
    /// </summary>
    [GeneratedRegex("<li id=\"([^\"]+)\" data-evento=\"([^\"]+)\" data-fiera=\"([^\"]+)\" data-inizio=\"([^\"]+)\" data-fine=\"([^\"]+)\" data-titolo=\"([^\"]+)\" data-luogo=\"([^\"]+)\">")]
    private static partial Regex ItemTag();

    [Theory]
    [InlineData("morvello", "+01:00", 4, "Laboratori di ceramica")]
    [InlineData("valdera", "+02:00", 3, "Degustazione di olio nuovo")]
    public async Task Each_programme_covers_every_day_with_items_that_carry_their_data_and_a_save_button(string fair, string offset, int days, string kept)
    {
        await using var organiser = await Organiser.StartAsync();

        var page = await organiser.Http.GetStringAsync($"/fiere/{fair}/programma");

        var items = ItemTag().Matches(page).Select(m => m.Groups).ToList();
        Assert.True(items.Count >= 25, $"{items.Count} items");
        // The buttons are counted apart from the items, so an item the pattern skipped shows up
        // here as one button too many.
        Assert.Equal(items.Count, Regex.Count(page, "<button class=\"salva\" type=\"button\">Salva</button>"));
        Assert.Equal(items.Count, items.Select(g => g[2].Value).Distinct().Count());
        foreach (var g in items)
        {
            // The element's id doubles as the event id, which lets a search hit's anchor serve for
            // both.
            Assert.Equal(g[1].Value, g[2].Value);
            Assert.Matches("^[a-z]+-[0-9]{2}$", g[2].Value);
            // The exact format demands seconds and a numeric offset; any other form throws and
            // fails the test.
            var start = DateTimeOffset.ParseExact(g[4].Value, "yyyy-MM-dd'T'HH:mm:sszzz", CultureInfo.InvariantCulture);
            var end = DateTimeOffset.ParseExact(g[5].Value, "yyyy-MM-dd'T'HH:mm:sszzz", CultureInfo.InvariantCulture);
            // The offset is checked on the text, because the page must carry the fair's own local
            // time and not an equal instant in another zone.
            Assert.EndsWith(offset, g[4].Value, StringComparison.Ordinal);
            Assert.True(end > start, g[2].Value);
        }
        // The first ten characters are the date, as in 2000-01-31, so this counts the different
        // local days on which items start: 4 for morvello, 3 for valdera.
        Assert.Equal(days, items.Select(g => g[4].Value[..10]).Distinct().Count());
        Assert.Contains(items, g => g[6].Value == kept);
        Assert.Contains("<script src=\"/programma.js\"></script>", page, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("morvello", "Ceramiche Valle")]
    [InlineData("valdera", "Frantoio Il Poggio")]
    public async Task Each_fair_lists_at_least_twenty_exhibitors_with_hall_and_stand(string fair, string kept)
    {
        await using var organiser = await Organiser.StartAsync();

        var page = await organiser.Http.GetStringAsync($"/fiere/{fair}/espositori");

        // An entry counts only when it has a name, a hall, a numeric stand and a second line,
        // since each part of the pattern needs at least one character.
        Assert.True(Regex.Count(page, "<li id=\"espositore-[a-z0-9-]+\"><strong>[^<]+</strong> - [^<]+, stand [0-9]+<br><span class=\"muted\">[^<]+</span></li>") >= 20);
        Assert.Contains($"<strong>{kept}</strong>", page, StringComparison.Ordinal);
    }

    /// <summary>
    /// The item's id is passed as the failure message, so a blank text can be traced to its entry.
    /// The pottery title then shows that In picks the form by language code.
    /// </summary>
    [Fact]
    public void Every_text_of_the_content_has_an_Italian_and_an_English_form()
    {
        foreach (var fair in FairContents.All)
        {
            foreach (var item in fair.Programme)
                Assert.All(new[] { item.Title, item.Hall, item.Description }, t => Assert.False(string.IsNullOrWhiteSpace(t.It) || string.IsNullOrWhiteSpace(t.En), item.Id));
            foreach (var e in fair.Exhibitors)
                Assert.All(new[] { e.Hall, e.Line }, t => Assert.False(string.IsNullOrWhiteSpace(t.It) || string.IsNullOrWhiteSpace(t.En), e.Id));
        }
        var ceramica = FairContents.Of("morvello")!.Programme.First(p => p.Title.It == "Laboratori di ceramica");
        Assert.Equal("Pottery workshops", ceramica.Title.In("en"));
        Assert.Equal("Laboratori di ceramica", ceramica.Title.In("it"));
    }

    [Fact]
    public async Task The_search_finds_programme_items_and_exhibitors_of_both_fairs_with_their_page_and_anchor()
    {
        await using var organiser = await Organiser.StartAsync();

        // The query is in capitals while the expected titles are not, so these hits also depend on
        // case being ignored.
        using var answer = JsonDocument.Parse(await organiser.Http.GetStringAsync("/api/cerca?q=CERAMICA"));

        var hits = answer.RootElement.GetProperty("risultati").EnumerateArray().ToList();
        var workshop = hits.First(h => h.GetProperty("titolo").GetString() == "Laboratori di ceramica");
        Assert.Equal("programma", workshop.GetProperty("tipo").GetString());
        Assert.Equal("Fiera di Morvello", workshop.GetProperty("fiera").GetString());
        Assert.Equal("Padiglione B", workshop.GetProperty("luogo").GetString());
        Assert.Equal("venerdì 12 marzo, 15:00", workshop.GetProperty("quando").GetString());
        Assert.Equal("/fiere/morvello/programma", workshop.GetProperty("pagina").GetString());
        var anchor = workshop.GetProperty("ancora").GetString()!;
        // The anchor is looked up in the page the hit names, as both id and event id, so a result
        // cannot point at an item that is not there.
        Assert.Contains($"<li id=\"{anchor}\" data-evento=\"{anchor}\"", await organiser.Http.GetStringAsync("/fiere/morvello/programma"), StringComparison.Ordinal);

        var valle = hits.First(h => h.GetProperty("titolo").GetString() == "Ceramiche Valle");
        Assert.Equal("espositore", valle.GetProperty("tipo").GetString());
        Assert.Equal("/fiere/morvello/espositori", valle.GetProperty("pagina").GetString());
        Assert.Equal("Padiglione B, stand 4", valle.GetProperty("luogo").GetString());
        // Both fairs: Valdera's tableware workshop and its potters from Montopoli.
        Assert.Contains(hits, h => h.GetProperty("fiera").GetString() == "Valdera Food Expo" && h.GetProperty("tipo").GetString() == "programma");
        Assert.Contains(hits, h => h.GetProperty("fiera").GetString() == "Valdera Food Expo" && h.GetProperty("tipo").GetString() == "espositore");
    }

    /// <summary>
    /// One character or none gives an empty list rather than an error. "pottery" is an English
    /// word, so its 5 hits show that English texts are searched as well as Italian ones. The counts
    /// are exact: changing the fairs' content can change them.
    /// </summary>
    [Theory]
    [InlineData("c", 0)]
    [InlineData("", 0)]
    [InlineData("zzzz", 0)]
    [InlineData("citta", 0)]
    [InlineData("luned", 0)]
    [InlineData("pottery", 5)]
    [InlineData("caffe", 3)]
    public async Task The_search_ignores_case_and_accents_and_takes_two_characters_at_least(string q, int expected)
    {
        await using var organiser = await Organiser.StartAsync();

        // Escaping keeps any query intact in the address; the empty case sends "q=" with no value.
        using var answer = JsonDocument.Parse(await organiser.Http.GetStringAsync("/api/cerca?q=" + Uri.EscapeDataString(q)));

        Assert.Equal(expected, answer.RootElement.GetProperty("risultati").GetArrayLength());
    }
}

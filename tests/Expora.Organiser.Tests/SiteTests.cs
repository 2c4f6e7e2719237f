/*
 * Checks the organiser's public pages and its host over real HTTP on loopback. Each test starts
 * its own organiser, so no test depends on the state or the port of another. The page tests look
 * for exact pieces of markup or for a status, and the last ones cover which Host headers are
 * answered and whether stopping a host frees its address.
 */
namespace Expora.Organiser.Tests;

public sealed class SiteTests
{
    [Theory]
    [InlineData("/fiere/morvello")]
    [InlineData("/fiere/morvello/programma")]
    [InlineData("/fiere/valdera/mappa")]
    public async Task Fair_pages_carry_the_chrome_the_app_hides(string path)
    {
        await using var organiser = await Organiser.StartAsync();

        var page = await organiser.Http.GetStringAsync(path);

        // The match takes in the whole class attribute, quotes included, so adding or reordering a
        // class on these elements fails the test.
        Assert.Contains("class=\"uk-navbar-container\"", page, StringComparison.Ordinal);
        Assert.Contains("class=\"uk-section-secondary\"", page, StringComparison.Ordinal);
        Assert.Contains("class=\"cpnb-warningBox-show-fade-in cpnb-outer cpnb-div-position-bottom\"", page, StringComparison.Ordinal);
        // A notice with only some of the box's classes, which must stay visible.
        Assert.Contains("id=\"orari\" class=\"avviso cpnb-outer cpnb-div-position-bottom\"", page, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_fairs_list_links_each_fair_and_the_privacy_page_answers()
    {
        await using var organiser = await Organiser.StartAsync();

        var list = await organiser.Http.GetStringAsync("/fiere");
        var privacy = await organiser.Http.GetStringAsync("/privacy");

        Assert.Contains("href=\"/fiere/morvello\"", list, StringComparison.Ordinal);
        Assert.Contains("href=\"/fiere/valdera\"", list, StringComparison.Ordinal);
        Assert.Contains("Informativa sulla privacy", privacy, StringComparison.Ordinal);
    }

    /// <summary>
    /// Covers an unknown fair, an unknown page of a known fair, and a name with escaped angle
    /// brackets, which must end as an ordinary 404 too.
    /// </summary>
    [Theory]
    [InlineData("/fiere/nessuna")]
    [InlineData("/fiere/morvello/nessuna")]
    [InlineData("/fiere/%3Cscript%3E")]
    public async Task Unknown_fairs_and_pages_are_not_found(string path)
    {
        await using var organiser = await Organiser.StartAsync();

        using var response = await organiser.Http.GetAsync(path);

        Assert.Equal(404, (int)response.StatusCode);
    }

    [Theory]
    [InlineData("127.0.0.1", 200)]
    [InlineData("localhost", 200)]
    [InlineData("[::1]", 200)]
    [InlineData("fiere.attacker.example", 421)]
    [InlineData("127.0.0.1.attacker.example", 421)]
    public async Task On_loopback_only_requests_addressed_to_loopback_are_answered(string host, int status)
    {
        await using var organiser = await Organiser.StartAsync();
        using var request = new HttpRequestMessage(HttpMethod.Get, "/fiere");
        // Overrides only the header; the client still connects to its BaseAddress. The port stays
        // the real one, so the name is the one thing that varies.
        request.Headers.Host = host + ":" + organiser.Host.BaseAddress.Port;

        using var response = await organiser.Http.SendAsync(request);

        Assert.Equal(status, (int)response.StatusCode);
        // A refusal must have an empty body, so nothing of the site reaches a caller using another
        // name.
        if (status != 200) Assert.Empty(await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Two_hosts_take_different_free_ports_and_stop_cleanly()
    {
        // Disposed by hand further down, because stopping is part of what is tested and both hosts
        // must be up together first.
        var a = await Organiser.StartAsync();
        var b = await Organiser.StartAsync();
        Assert.NotEqual(a.Host.BaseAddress, b.Host.BaseAddress);
        Assert.Equal("127.0.0.1", a.Host.BaseAddress.Host);
        Assert.Equal(a.Host.Origin + "/wp-json/qualifica-utente/v1/", a.Host.RestRoute);
        var address = a.Host.BaseAddress;

        await a.DisposeAsync();
        await b.DisposeAsync();

        using var http = new HttpClient();
        // A refused connection surfaces as HttpRequestException. Any HTTP answer, even an error
        // status, would not throw and would fail the test.
        await Assert.ThrowsAsync<HttpRequestException>(() => http.GetAsync(new Uri(address, "ping")));
    }
}

/*
 * Checks how OrganiserConnection.StartAsync chooses between an organiser named by option or
 * setting and an embedded one, and what it writes to the SettingsStore. With neither named it
 * starts the embedded organiser, which lives until the connection is disposed. The login page and,
 * unless already set, the role route are derived from the chosen origin.
 */
using System.CommandLine;
using Expora.Platform;

namespace Expora.Player.Tests;

public sealed class OrganiserConnectionTests
{
    [Fact]
    public async Task The_embedded_organiser_runs_on_loopback_fills_the_settings_and_stops_with_the_connection()
    {
        var settings = new SettingsStore();
        string origin;
        using var http = new HttpClient();
        // The block ends the connection before the last request below; origin is declared outside
        // so that it outlives it.
        await using (var connection = await OrganiserConnection.StartAsync(null, settings))
        {
            origin = connection.Origin;
            Assert.NotNull(connection.Embedded);
            Assert.Matches(@"^http://127\.0\.0\.1:\d+$", origin);
            Assert.Equal(origin, settings.Get("organiser"));
            Assert.Equal(origin + "/login", settings.Get("loginPage"));
            Assert.Equal(origin + "/wp-json/qualifica-utente/v1/", settings.Get("restRoute"));
            Assert.Equal("pong", await http.GetStringAsync(new Uri(origin + "/ping")));
        }
        // Nothing listens on the port any more, and HttpClient reports the refused connection as
        // this exception.
        await Assert.ThrowsAsync<HttpRequestException>(() => http.GetStringAsync(new Uri(origin + "/ping")));
    }

    /// <summary>
    /// The first row also shows that a trailing slash is dropped, so that adding "/login" does not
    /// give a double slash.
    /// </summary>
    [Theory]
    [InlineData("https://fiere.example/", null, "https://fiere.example")]
    [InlineData(null, "http://127.0.0.1:5080", "http://127.0.0.1:5080")]
    public async Task A_named_organiser_is_used_as_given_and_a_configured_role_route_is_kept(string? option, string? setting, string expected)
    {
        var settings = new SettingsStore();
        if (setting is not null) settings.Set("organiser", setting);
        // Set beforehand, so StartAsync must leave it alone while still filling in loginPage.
        settings.Set("restRoute", "https://ruoli.example/wp-json/qualifica-utente/v1/");

        await using var connection = await OrganiserConnection.StartAsync(option, settings);

        Assert.Null(connection.Embedded);
        Assert.Equal(expected, connection.Origin);
        Assert.Equal(expected + "/login", settings.Get("loginPage"));
        Assert.Equal("https://ruoli.example/wp-json/qualifica-utente/v1/", settings.Get("restRoute"));
    }

    /// <summary>
    /// One case each for a wrong scheme, a missing scheme and an address with a query, to which
    /// paths could not be appended.
    /// </summary>
    [Theory]
    [InlineData("ftp://fiere.example")]
    [InlineData("fiere.example")]
    [InlineData("http://fiere.example/?x=1")]
    public async Task An_address_that_is_not_http_is_refused_by_the_option_and_the_setting(string value)
    {
        var option = OrganiserConnection.CreateOption();
        var command = new RootCommand { option };

        var parsed = command.Parse(["--organiser", value]);
        var settings = new SettingsStore();
        settings.Set("organiser", value);

        // The option reports the bad value as a parse error, while the same value from the
        // settings only shows up as an exception when the connection starts.
        Assert.Contains(parsed.Errors, e => e.Message.Contains("is not an http or https address", StringComparison.Ordinal));
        var error = await Assert.ThrowsAsync<ArgumentException>(() => OrganiserConnection.StartAsync(null, settings));
        Assert.Contains(value, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task An_embedded_organiser_that_cannot_start_is_an_error_naming_why()
    {
        var settings = new SettingsStore();
        var missing = Path.Combine(Path.GetTempPath(), "expora-no-such-accounts.json");
        settings.Set("organiserAccounts", missing);

        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => OrganiserConnection.StartAsync(null, settings));

        Assert.StartsWith("The embedded organiser could not start: " + missing, error.Message, StringComparison.Ordinal);
        // A failed start must not leave behind a login page that points at an organiser which is
        // not running.
        Assert.Null(settings.Get("loginPage"));
    }
}

/*
 * Tests the two GET operations under the REST route, one storing a user's role and one a
 * journalist's details. Requests go through GetAsync or straight to the HTTP client, and results
 * are checked both in the JSON answer and in the host's state, where RoleRequests logs what
 * arrived and whether it was accepted. Further sign-ins show whether the stored role reaches the
 * app. A fresh host per test is what lets Assert.Single and Assert.Empty count the log.
 */
using System.Text.Json;

namespace Expora.Organiser.Tests;

public sealed class RoleServiceTests
{
    private const string Route = "/wp-json/qualifica-utente/v1/";

    /// <summary>
    /// Also asserts the content type, so refusals must be JSON too. The root is cloned so that it
    /// can be used independently of the document it was parsed from.
    /// </summary>
    private static async Task<(int Status, JsonElement Body)> GetAsync(Organiser organiser, string pathAndQuery)
    {
        using var response = await organiser.Http.GetAsync(Route + pathAndQuery);
        Assert.Equal("application/json; charset=utf-8", response.Content.Headers.ContentType?.ToString());
        return ((int)response.StatusCode, JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone());
    }

    [Fact]
    public async Task A_stored_role_is_recorded_and_sent_at_the_next_sign_in()
    {
        await using var organiser = await Organiser.StartAsync();
        Assert.Equal("", (await organiser.SignInAsync("nuovo@expora.test"))["qualifica"]);

        var (status, body) = await GetAsync(organiser, "update_qualifica_utente?user_id=104&qualifica=Professionista");

        Assert.Equal(200, status);
        Assert.True(body.GetProperty("success").GetBoolean());
        var request = Assert.Single(organiser.Host.State.RoleRequests);
        Assert.Equal("update_qualifica_utente", request.Operation);
        // The log keeps the value as sent, "Professionista", while the stored role below is in
        // lower case.
        Assert.Equal(new Dictionary<string, string> { ["user_id"] = "104", ["qualifica"] = "Professionista" }, request.Query);
        Assert.True(request.Accepted);
        Assert.Equal("professionista", organiser.Host.State.StoredQualifica("104"));
        Assert.Equal("professionista", (await organiser.SignInAsync("nuovo@expora.test"))["qualifica"]);
        // Another user keeps the role of the accounts file.
        Assert.Equal("Visitatore", (await organiser.SignInAsync("visitatore@expora.test"))["qualifica"]);
    }

    /// <summary>
    /// An unknown or absent user gives 404, and an unknown or absent role gives 400. In the last
    /// row %20 decodes to a single space, which counts as no value.
    /// </summary>
    [Theory]
    [InlineData("update_qualifica_utente?user_id=999&qualifica=visitatore", 404)]
    [InlineData("update_qualifica_utente?qualifica=visitatore", 404)]
    [InlineData("update_qualifica_utente?user_id=104&qualifica=capo", 400)]
    [InlineData("update_qualifica_utente?user_id=104", 400)]
    [InlineData("add_info_giornalista?user_id=999&testata=Gazzetta&cellulare=1", 404)]
    [InlineData("add_info_giornalista?user_id=104&testata=%20&cellulare=1", 400)]
    public async Task A_request_it_cannot_take_is_recorded_as_refused_and_changes_nothing(string pathAndQuery, int expected)
    {
        await using var organiser = await Organiser.StartAsync();

        var (status, body) = await GetAsync(organiser, pathAndQuery);

        Assert.Equal(expected, status);
        Assert.False(body.GetProperty("success").GetBoolean());
        // A refused request is still logged, exactly once, with Accepted false.
        Assert.False(Assert.Single(organiser.Host.State.RoleRequests).Accepted);
        Assert.Null(organiser.Host.State.StoredQualifica("104"));
        Assert.Null(organiser.Host.State.JournalistInfoOf("104"));
        // User 104 has no role in the accounts file, so an empty value shows that the refused one
        // did not slip in.
        Assert.Equal("", (await organiser.SignInAsync("nuovo@expora.test"))["qualifica"]);
    }

    /// <summary>
    /// The whole body is compared as text, so field order counts and an unused field written as
    /// null would fail the case.
    /// </summary>
    [Theory]
    [InlineData("update_qualifica_utente?user_id=104&qualifica=Visitatore", """{"success":true,"user_id":"104","qualifica":"visitatore"}""")]
    [InlineData("update_qualifica_utente?user_id=999&qualifica=visitatore", """{"success":false,"error":"utente sconosciuto"}""")]
    [InlineData("add_info_giornalista?user_id=102&testata=Gazzetta&cellulare=1", """{"success":true,"user_id":"102"}""")]
    public async Task An_answer_carries_the_fields_of_its_case_and_no_empty_ones(string pathAndQuery, string expected)
    {
        await using var organiser = await Organiser.StartAsync();

        using var response = await organiser.Http.GetAsync(Route + pathAndQuery);

        Assert.Equal(expected, await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Journalist_details_arrive_decoded_as_one_value_each()
    {
        await using var organiser = await Organiser.StartAsync();
        // Unescaped, the & would end the value after "Il Resto " and start another field; in the
        // phone number a bare + could be read as a space.
        var testata = Uri.EscapeDataString("Il Resto & Carlino");
        var cellulare = Uri.EscapeDataString("+39 333 1234567");

        var (status, _) = await GetAsync(organiser, $"add_info_giornalista?user_id=102&testata={testata}&cellulare={cellulare}");

        Assert.Equal(200, status);
        Assert.Equal(new JournalistInfo("Il Resto & Carlino", "+39 333 1234567"), organiser.Host.State.JournalistInfoOf("102"));
        // A value split at its & would show up here as an extra key.
        Assert.Equal(["user_id", "testata", "cellulare"], Assert.Single(organiser.Host.State.RoleRequests).Query.Keys);
    }

    [Fact]
    public async Task The_role_service_takes_only_get()
    {
        await using var organiser = await Organiser.StartAsync();

        using var response = await organiser.Http.PostAsync(Route + "update_qualifica_utente?user_id=104&qualifica=visitatore", null);

        Assert.Equal(405, (int)response.StatusCode);
        // The 405 comes before the operation runs, so nothing is logged even though the query is
        // valid.
        Assert.Empty(organiser.Host.State.RoleRequests);
    }
}

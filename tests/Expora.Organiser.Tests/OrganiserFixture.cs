using System.Net.Http.Json;
using System.Text.Json;

namespace Expora.Organiser.Tests;

/// <summary>Starts an organiser on a free loopback port for the tests that need one.</summary>
internal sealed class Organiser : IAsyncDisposable
{
    public const string Password = "expora-demo";

    private Organiser(OrganiserHost host)
    {
        Host = host;
        Http = NewClient();
    }

    public OrganiserHost Host { get; }
    public HttpClient Http { get; }

    public static async Task<Organiser> StartAsync(int wrongPerEmail = 5, int wrongPerPage = 20) =>
        new(await OrganiserHost.StartAsync(new OrganiserOptions { LogToConsole = false, WrongPasswordsPerEmail = wrongPerEmail, WrongPasswordsPerPage = wrongPerPage }));

    /// <summary>A client of its own (its own cookies: another browser), not following redirects.</summary>
    public HttpClient NewClient() =>
        new(new SocketsHttpHandler { AllowAutoRedirect = false, CookieContainer = new System.Net.CookieContainer() }) { BaseAddress = Host.BaseAddress };

    /// <summary>Loads the login page in <paramref name="client"/> (default <see cref="Http"/>): a new page, with its own cookie.</summary>
    public async Task OpenLoginPageAsync(HttpClient? client = null)
    {
        using var page = await (client ?? Http).GetAsync("/login");
        Assert.Equal(200, (int)page.StatusCode);
    }

    /// <summary>A POST to /login as the login page's own script sends it (Origin of the site, JSON, the page's cookie).</summary>
    public HttpRequestMessage LoginRequest(string email, string password)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, "/login") { Content = JsonContent.Create(new { email, password }) };
        request.Headers.Add("Origin", Host.Origin);
        return request;
    }

    /// <summary>
    /// Posts the credentials as the login page does, from the page last loaded in
    /// <paramref name="client"/> (loaded first when there is none); returns the status and the JSON answer.
    /// </summary>
    public async Task<(int Status, JsonElement Body)> LoginAsync(string email, string password, HttpClient? client = null)
    {
        client ??= Http;
        if (!opened.Contains(client))
        {
            await OpenLoginPageAsync(client);
            opened.Add(client);
        }
        using var request = LoginRequest(email, password);
        using var response = await client.SendAsync(request);
        var body = await response.Content.ReadFromJsonAsync<JsonElement>();
        return ((int)response.StatusCode, body);
    }

    private readonly HashSet<HttpClient> opened = [];

    /// <summary>Signs in with the demo password and returns the message address's query as a map.</summary>
    public async Task<Dictionary<string, string>> SignInAsync(string email)
    {
        var (status, body) = await LoginAsync(email, Password);
        Assert.Equal(200, status);
        var address = new Uri(body.GetProperty("redirect").GetString()!);
        Assert.Equal("expora", address.Scheme);
        Assert.Equal("login", address.Host);
        return ParseQuery(address.Query);
    }

    public static Dictionary<string, string> ParseQuery(string query) =>
        query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries)
            .Select(pair => pair.Split('=', 2))
            .ToDictionary(kv => Uri.UnescapeDataString(kv[0]), kv => Uri.UnescapeDataString(kv.Length > 1 ? kv[1] : ""));

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Host.DisposeAsync();
    }
}

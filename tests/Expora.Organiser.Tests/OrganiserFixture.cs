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
        Http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false }) { BaseAddress = host.BaseAddress };
    }

    public OrganiserHost Host { get; }
    public HttpClient Http { get; }

    public static async Task<Organiser> StartAsync(int wrongPerEmail = 5, int wrongPerAddress = 20) =>
        new(await OrganiserHost.StartAsync(new OrganiserOptions { LogToConsole = false, WrongPasswordsPerEmail = wrongPerEmail, WrongPasswordsPerAddress = wrongPerAddress }));

    /// <summary>Posts the credentials as the login page does; returns the status and the JSON answer.</summary>
    public async Task<(int Status, JsonElement Body)> LoginAsync(string email, string password)
    {
        using var response = await Http.PostAsJsonAsync("/login", new { email, password });
        var body = await response.Content.ReadFromJsonAsync<JsonElement>();
        return ((int)response.StatusCode, body);
    }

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

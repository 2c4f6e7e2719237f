using System.Net.Http.Json;
using BenchmarkDotNet.Attributes;
using Expora.Organiser;

namespace Expora.Benchmarks;

/// <summary>
/// The embedded organiser's answers over loopback: a sign-in (dominated by the PBKDF2 check)
/// and a role request, whose time is what a role tap waits for before the flow moves on.
/// </summary>
[MemoryDiagnoser]
public class OrganiserBenchmarks
{
    private OrganiserHost host = null!;
    private HttpClient http = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = OrganiserHost.StartAsync(new OrganiserOptions { LogToConsole = false }).GetAwaiter().GetResult();
        http = new HttpClient { BaseAddress = host.BaseAddress };
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        http.Dispose();
        host.StopAsync().GetAwaiter().GetResult();
    }

    [Benchmark]
    public async Task<string> SignIn()
    {
        using var response = await http.PostAsJsonAsync("/login", new { email = "visitatore@expora.test", password = "expora-demo" });
        return await response.Content.ReadAsStringAsync();
    }

    [Benchmark]
    public async Task<string> RoleRequest() =>
        await http.GetStringAsync(new Uri("wp-json/qualifica-utente/v1/update_qualifica_utente?user_id=104&qualifica=visitatore", UriKind.Relative));

    [Benchmark]
    public async Task<string> Ping() => await http.GetStringAsync(new Uri("ping", UriKind.Relative));
}

using System.CommandLine;
using Expora.Organiser;
using Expora.Platform;

namespace Expora.Player;

/// <summary>
/// The organiser the app talks to: the embedded one on a free loopback port, or the one named by
/// <c>--organiser URL</c> (or the "organiser" setting). It fills the settings the scene and the
/// sign-in components read: "organiser" (base address without the final slash), "loginPage" and
/// "restRoute" (kept when appsettings.json or an EXPORA_ variable already set it).
/// </summary>
internal sealed class OrganiserConnection : IAsyncDisposable, IDisposable
{
    public const string OrganiserKey = "organiser";
    public const string LoginPageKey = "loginPage";
    public const string RestRouteKey = "restRoute";

    /// <summary>Optional: another accounts file for the embedded organiser.</summary>
    public const string AccountsKey = "organiserAccounts";

    private OrganiserConnection(string origin, OrganiserHost? embedded)
    {
        Origin = origin;
        Embedded = embedded;
    }

    /// <summary>Base address without the final slash, e.g. "http://127.0.0.1:41234".</summary>
    public string Origin { get; }

    /// <summary>The organiser this program started, or null when it uses another one.</summary>
    public OrganiserHost? Embedded { get; }

    /// <summary>The <c>--organiser</c> option; a value that is not an http(s) address is a usage error.</summary>
    public static Option<string?> CreateOption()
    {
        var option = new Option<string?>("--organiser")
        {
            Description = "Address of the organiser's site (login page, role service); default: an embedded one on 127.0.0.1",
            HelpName = "URL",
        };
        option.Validators.Add(result =>
        {
            var value = result.GetValueOrDefault<string?>();
            if (value is not null && !IsHttpAddress(value))
                result.AddError($"--organiser: '{value}' is not an http or https address");
        });
        return option;
    }

    public static bool IsHttpAddress(string value) =>
        Uri.TryCreate(value, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && string.IsNullOrEmpty(uri.Query) && string.IsNullOrEmpty(uri.Fragment);

    /// <summary>
    /// Starts the embedded organiser unless <paramref name="organiserUrl"/> or the "organiser"
    /// setting names one, then fills the settings.
    /// </summary>
    public static async Task<OrganiserConnection> StartAsync(string? organiserUrl, SettingsStore settings, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var external = organiserUrl ?? settings.Get(OrganiserKey);
        OrganiserConnection connection;
        if (external is not null)
        {
            if (!IsHttpAddress(external))
                throw new ArgumentException($"Setting '{OrganiserKey}': '{external}' is not an http or https address");
            connection = new OrganiserConnection(external.TrimEnd('/'), null);
        }
        else
        {
            OrganiserHost host;
            try
            {
                host = await OrganiserHost.StartAsync(new OrganiserOptions { AccountsFile = settings.Get(AccountsKey), StopOnSignals = false }, cancellationToken).ConfigureAwait(false);
            }
            catch (Exception e) when (e is InvalidDataException or IOException)
            {
                // The program reports this and ends; a stack trace would say no more.
                throw new InvalidOperationException("The embedded organiser could not start: " + e.Message, e);
            }
            connection = new OrganiserConnection(host.Origin, host);
        }
        settings.Set(OrganiserKey, connection.Origin);
        settings.Set(LoginPageKey, connection.Origin + "/login");
        if (string.IsNullOrEmpty(settings.Get(RestRouteKey)))
            settings.Set(RestRouteKey, connection.Origin + OrganiserHost.RolePath);
        return connection;
    }

    public async ValueTask DisposeAsync()
    {
        if (Embedded is not null) await Embedded.StopAsync().ConfigureAwait(false);
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();
}

using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Expora.Platform;

/// <summary>
/// Role and journalist reports the organiser did not take (no answer, a server error, an answer
/// marked failed). They are kept in the preferences, so a quit loses none, and sent again in
/// order, with growing pauses, while the program runs and after the next start, until each is
/// accepted; an accepted one leaves the outbox (and the file) at once, so it is not sent twice.
/// Entries are the request relative to the role service's address ("update_qualifica_utente?..."),
/// so a changed address setting still reaches the organiser.
/// </summary>
public sealed class RoleReportOutbox : EngineSystem, IEngineService<RoleReportOutbox>
{
    public const string PreferenceKey = "roleReportOutbox";
    public const float FirstRetrySeconds = 5;
    public const float LongestRetrySeconds = 300;
    public const int RetryTimeoutSeconds = 10;

    private readonly Engine engine;
    private readonly List<string> pending = [];
    private WebRequest? sending;
    private int failures;
    private float nextAttempt;

    private RoleReportOutbox(Engine engine)
    {
        this.engine = engine;
        Load();
    }

    /// <summary>The engine's outbox, created (with what the preferences hold) on first use.</summary>
    public static RoleReportOutbox Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Services.Get<RoleReportOutbox>();
    }

    // Made by the engine's services on first use, and joins the frame from then on.
    static RoleReportOutbox IEngineService<RoleReportOutbox>.Create(Engine engine)
    {
        var outbox = new RoleReportOutbox(engine);
        engine.AddSystem(outbox);
        return outbox;
    }

    /// <summary>A report was kept to be sent later.</summary>
    public event Action? Queued;

    public IReadOnlyList<string> Pending => pending;

    /// <summary>Keeps a report that was not accepted; the next try comes after the first pause.</summary>
    public void Add(string request)
    {
        ArgumentException.ThrowIfNullOrEmpty(request);
        pending.Add(request);
        Save();
        if (sending is null && pending.Count == 1)
        {
            // The first try was the flow's own.
            failures = 1;
            nextAttempt = engine.Time.UnscaledTime + FirstRetrySeconds;
        }
        engine.Logger.Info($"Role report kept to be sent again: {Operation(request)}");
        Queued?.Invoke();
    }

    public override void OnInput(Engine engine)
    {
        if (sending is not null || pending.Count == 0 || engine.Time.UnscaledTime < nextAttempt) return;
        var route = AppSettings.Get(SelezionaQualificaUtente.RestRouteSetting);
        if (string.IsNullOrWhiteSpace(route) || !Uri.TryCreate(route, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Failed($"the app setting \"{SelezionaQualificaUtente.RestRouteSetting}\" is not an http(s) address");
            return;
        }
        var request = WebRequest.Get((route.EndsWith('/') ? route : route + "/") + pending[0]);
        // A server that takes the request and never answers must not hold the queue for long.
        request.TimeoutSeconds = RetryTimeoutSeconds;
        sending = request;
        request.Completed += Answered;
        request.Send();
    }

    private void Answered(WebRequest request)
    {
        sending = null;
        var sent = pending[0];
        var rejection = RoleServiceAnswer.Rejection(request);
        if (rejection is not null)
        {
            Failed(rejection);
            return;
        }
        pending.RemoveAt(0);
        Save();
        failures = 0;
        nextAttempt = engine.Time.UnscaledTime;
        engine.Logger.Info($"Role report sent again and accepted: {Operation(sent)}");
    }

    private void Failed(string why)
    {
        failures++;
        var pause = MathF.Min(FirstRetrySeconds * MathF.Pow(2, failures - 1), LongestRetrySeconds);
        nextAttempt = engine.Time.UnscaledTime + pause;
        engine.Logger.Warning(string.Create(CultureInfo.InvariantCulture,
            $"Role report not accepted yet ({Operation(pending[0])}: {why}); next try in {pause:0} s"));
    }

    private static string Operation(string request)
    {
        var query = request.IndexOf('?', StringComparison.Ordinal);
        return query < 0 ? request : request[..query];
    }

    private void Load()
    {
        var prefs = engine.Preferences;
        var stored = prefs.GetString(PreferenceKey);
        if (stored is null) return;
        try
        {
            var items = JsonSerializer.Deserialize(stored, OutboxJson.Default.StringArray);
            if (items is null || Array.Exists(items, string.IsNullOrEmpty)) throw new JsonException("not a list of requests");
            pending.AddRange(items);
        }
        catch (JsonException)
        {
            // Kept aside rather than dropped: the reports in it may still be read by hand.
            var aside = PreferenceKey + ".unreadable";
            prefs.SetString(aside, stored);
            prefs.DeleteKey(PreferenceKey);
            prefs.Save();
            engine.Logger.Warning($"Preferences: \"{PreferenceKey}\" is not a list of requests; kept it as \"{aside}\" and started with an empty outbox.");
        }
    }

    private void Save()
    {
        var prefs = engine.Preferences;
        if (pending.Count == 0) prefs.DeleteKey(PreferenceKey);
        else prefs.SetString(PreferenceKey, JsonSerializer.Serialize(pending, OutboxJson.Default.ListString));
        prefs.Save();
    }
}

/// <summary>The stored list's serialiser, made at build time (no reflection: the program may be compiled ahead of time).</summary>
[JsonSerializable(typeof(string[]))]
[JsonSerializable(typeof(List<string>))]
internal sealed partial class OutboxJson : JsonSerializerContext;

using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Expora.Platform;

/// <summary>
/// Role and journalist reports the organiser did not take (no answer, a server error, an answer
/// marked failed). They are kept in the preferences, so a quit loses none, and sent again in
/// order, with growing pauses, while the program runs and after the next start, until each is
/// accepted; an accepted one leaves the outbox (and the file) at once, so it is not sent twice.
/// A report refused for good (a 4xx answer) leaves it too, with one line. Entries are the whole
/// address the report was made for: a report goes to that organiser only, and one made for
/// another role service than the one now set is dropped with one line rather than sent there.
/// The reports name the user (a journalist's mobile number among them): a sign-out drops them.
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
    static RoleReportOutbox IEngineService<RoleReportOutbox>.Create(Engine engine) => new(engine);

    public override SystemOrder Order => SystemOrder.App;

    /// <summary>A report was kept to be sent later.</summary>
    public event Action? Queued;

    public IReadOnlyList<string> Pending => pending;

    /// <summary>
    /// Keeps a report (its whole address) that was not accepted; the next try comes after the
    /// first pause. A refusal for good (4xx) is not kept: one line says so.
    /// </summary>
    public void Keep(WebRequest answered)
    {
        ArgumentNullException.ThrowIfNull(answered);
        if (RoleServiceAnswer.IsFinal(answered))
        {
            engine.Logger.Warning(Refused(answered));
            return;
        }
        Add(answered.Url);
    }

    /// <summary>Keeps a report (its whole address); the next try comes after the first pause.</summary>
    public void Add(string request)
    {
        ArgumentException.ThrowIfNullOrEmpty(request);
        if (!IsAbsoluteHttp(request)) throw new ArgumentException("A kept report is the whole http(s) address it was made for.", nameof(request));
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

    /// <summary>
    /// Drops every waiting report (at sign-out: they name the user who leaves) with one line
    /// when there were any. A report on its way still gets its answer, which is then ignored.
    /// </summary>
    public void Forget()
    {
        if (pending.Count == 0) return;
        var dropped = string.Join(", ", pending.Select(Operation));
        pending.Clear();
        sending = null;
        Save();
        failures = 0;
        engine.Logger.Warning($"Role reports not sent, dropped at sign-out: {dropped}");
    }

    public override void OnInput(Engine engine)
    {
        if (sending is not null || pending.Count == 0) return;
        if (engine.Time.UnscaledTime < nextAttempt)
        {
            // A still screen runs no frames: one is asked for the next try.
            engine.Redraw.RequestAt(nextAttempt);
            return;
        }
        var route = AppSettings.Get(SelezionaQualificaUtente.RestRouteSetting);
        if (string.IsNullOrWhiteSpace(route) || !IsAbsoluteHttp(route))
        {
            Failed($"the app setting \"{SelezionaQualificaUtente.RestRouteSetting}\" is not an http(s) address");
            return;
        }
        var entry = pending[0];
        if (!entry.StartsWith(route.EndsWith('/') ? route : route + "/", StringComparison.Ordinal))
        {
            // What it holds is for that organiser alone.
            Drop($"Role report dropped: it was made for the role service at {Origin(entry)}, not for the one now set ({Origin(route)}): {Operation(entry)}");
            return;
        }
        var request = WebRequest.Get(entry);
        // A server that takes the request and never answers must not hold the queue for long.
        request.TimeoutSeconds = RetryTimeoutSeconds;
        sending = request;
        request.Completed += Answered;
        request.Send();
    }

    private void Answered(WebRequest request)
    {
        // Forgotten (a sign-out) while it was on its way: the answer is no longer anybody's.
        if (!ReferenceEquals(request, sending)) return;
        sending = null;
        var sent = pending[0];
        if (RoleServiceAnswer.IsFinal(request))
        {
            Drop(Refused(request));
            return;
        }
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

    private static string Refused(WebRequest answered) => string.Create(CultureInfo.InvariantCulture,
        $"Role report refused by the organiser ({Operation(answered.Url)}: status {answered.StatusCode}); it is not sent again");

    /// <summary>Removes the first report for good, with one warning line; the next goes at once.</summary>
    private void Drop(string line)
    {
        pending.RemoveAt(0);
        Save();
        failures = 0;
        nextAttempt = engine.Time.UnscaledTime;
        engine.Logger.Warning(line);
    }

    private void Failed(string why)
    {
        failures++;
        var pause = MathF.Min(FirstRetrySeconds * MathF.Pow(2, failures - 1), LongestRetrySeconds);
        nextAttempt = engine.Time.UnscaledTime + pause;
        engine.Logger.Warning(string.Create(CultureInfo.InvariantCulture,
            $"Role report not accepted yet ({Operation(pending[0])}: {why}); next try in {pause:0} s"));
    }

    /// <summary>The report's operation ("update_qualifica_utente"), never its query (which names the user).</summary>
    private static string Operation(string request)
    {
        var query = request.IndexOf('?', StringComparison.Ordinal);
        var path = query < 0 ? request : request[..query];
        return path[(path.LastIndexOf('/') + 1)..];
    }

    private static string Origin(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) ? uri.GetLeftPart(UriPartial.Authority) : "an address that is not one";

    private static bool IsAbsoluteHttp(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    private void Load()
    {
        var prefs = engine.Preferences;
        var stored = prefs.GetString(PreferenceKey);
        if (stored is null) return;
        try
        {
            var items = JsonSerializer.Deserialize(stored, OutboxJson.Default.StringArray);
            if (items is null || Array.Exists(items, string.IsNullOrEmpty)) throw new JsonException("not a list of requests");
            pending.AddRange(items.Where(IsAbsoluteHttp));
            if (pending.Count < items.Length)
            {
                // An earlier version kept the part after the role service's address: which
                // organiser it was made for is not known, so it is sent to none.
                var legacy = string.Join(", ", items.Where(i => !IsAbsoluteHttp(i)).Select(Operation));
                Save();
                engine.Logger.Warning($"Role reports dropped: they do not say which organiser they were made for: {legacy}");
            }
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

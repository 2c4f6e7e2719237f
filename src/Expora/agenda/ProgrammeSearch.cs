using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;
using Expora.Platform;
using Expora.Platform.UI;

/// <summary>
/// "Cerca nel programma e negli espositori" on the home page: from the second character typed,
/// the organiser's search is asked (one request at a time; what was typed meanwhile goes out when
/// it answers, so the last text wins) and its programme items and exhibitors are listed natively,
/// each with its title, then its kind, fair and place; a tap opens the fair's page at the result.
/// </summary>
public sealed partial class ProgrammeSearch : ScriptBehaviour
{
    public const int MinLength = 2;
    public const int MaxLength = 100;

    public InputField? searchField;

    /// <summary>The results' panel, shown while there is something to say.</summary>
    public SceneObject? resultsGO;

    /// <summary>The row to copy for each result.</summary>
    public SceneObject? rowTemplateGO;

    /// <summary>Says what the search is doing: searching, nothing found, offline.</summary>
    public Label? statusTxt;

    /// <summary>Closes the results and empties the field.</summary>
    public Button? closeBtn;

    /// <summary>Opens the page of a result.</summary>
    public Expora_AppManager? appManager;

    /// <summary>The organiser's site ("${organiser}"); the search is its /api/cerca.</summary>
    public string organiserUrl = "";

    public int rows = 6;
    public int timeoutSeconds = 5;

    private readonly List<Hit> hits = [];
    private RowList? list;
    private Canvas? canvas;
    private WebRequest? inFlight;
    private string? inFlightQuery;
    private string? wanted;

    [GeneratedRegex("^[a-z0-9][a-z0-9-]{0,80}$", RegexOptions.CultureInvariant)]
    private static partial Regex AnchorShape();

    /// <summary>The query whose results are listed, or null.</summary>
    public string? ShownQuery { get; private set; }

    internal IReadOnlyList<Hit> Hits => hits;

    internal sealed record Hit(
        [property: JsonPropertyName("tipo")] string? Kind,
        [property: JsonPropertyName("titolo")] string? Title,
        [property: JsonPropertyName("fiera")] string? Fair,
        [property: JsonPropertyName("luogo")] string? Place,
        [property: JsonPropertyName("pagina")] string? Page,
        [property: JsonPropertyName("ancora")] string? Anchor);

    private static Texts Texts => Engine.Current.Services.Get<Texts>();

    internal sealed record Answer([property: JsonPropertyName("risultati")] List<Hit>? Hits);

    protected override void Awake()
    {
        var field = SceneRefs.Need(searchField, this, nameof(searchField));
        var panel = SceneRefs.Need(resultsGO, this, nameof(resultsGO));
        panel.SetActive(false);
        list = new RowList(SceneRefs.Need(rowTemplateGO, this, nameof(rowTemplateGO)), (RectTransform)panel.Transform, rows, Fill, OnTapped);
        canvas = GetComponentInParent<Canvas>();
        field.onValueChanged.AddListener(OnTyped);
        if (closeBtn != null) closeBtn.onClick.AddListener(Close);
    }

    protected override void Update() => list?.Update(canvas);

    /// <summary>Empties the field and closes the results.</summary>
    public void Close()
    {
        SceneRefs.Need(searchField, this, nameof(searchField)).Text = "";
        wanted = null;
        ShownQuery = null;
        SceneRefs.Need(resultsGO, this, nameof(resultsGO)).SetActive(false);
    }

    private void OnTyped(string text)
    {
        var query = text.Trim();
        if (query.Length < MinLength)
        {
            wanted = null;
            ShownQuery = null;
            SceneRefs.Need(resultsGO, this, nameof(resultsGO)).SetActive(false);
            return;
        }
        wanted = query.Length > MaxLength ? query[..MaxLength] : query;
        if (inFlight is null) Send(wanted);
    }

    private void Send(string query)
    {
        Log.Info("Search - asking for \"" + query + "\"");
        inFlightQuery = query;
        var request = WebRequest.Get(organiserUrl.TrimEnd('/') + "/api/cerca?q=" + Uri.EscapeDataString(query));
        request.TimeoutSeconds = timeoutSeconds;
        request.Completed += OnAnswered;
        inFlight = request.Send();
    }

    private void OnAnswered(WebRequest request)
    {
        inFlight = null;
        var query = inFlightQuery;
        // Typed on meanwhile: the newest text goes out, this answer is stale.
        if (wanted is null) return;
        if (!string.Equals(wanted, query, StringComparison.Ordinal))
        {
            Log.Info("Search - the answer for \"" + query + "\" is left: the text changed meanwhile");
            Send(wanted);
            return;
        }
        hits.Clear();
        string status;
        string what;
        if (request.IsNetworkError) (status, what) = ("Sei offline: la ricerca nel programma e negli espositori non è disponibile.", "offline");
        else if (request.IsHttpError || !TryRead(request.Text, hits)) (status, what) = ("La ricerca non ha risposto come doveva: riprova più tardi.", "a bad answer");
        else if (hits.Count == 0) (status, what) = (Texts.Show("Nessun risultato per") + " \u00ab" + query + "\u00bb", "nothing found");
        else (status, what) = ("", hits.Count.ToString(CultureInfo.InvariantCulture) + " results");
        Log.Info("Search - " + what + " for \"" + query + "\"");
        ShownQuery = query;
        SceneRefs.Need(statusTxt, this, nameof(statusTxt)).Text = status;
        SceneRefs.Need(resultsGO, this, nameof(resultsGO)).SetActive(true);
        list!.Show(hits.Count, fromTop: true);
    }

    // Outside input: a result is listed only with the fields a row shows and a page of a fair's site.
    private static bool TryRead(string json, List<Hit> into)
    {
        try
        {
            var answer = JsonSerializer.Deserialize(json, SearchJson.Default.Answer);
            if (answer?.Hits is null) return false;
            foreach (var hit in answer.Hits)
            {
                if (hit is { Title.Length: > 0, Fair.Length: > 0, Place: not null, Page: { } page, Anchor: { } anchor }
                    && page.StartsWith("/fiere/", StringComparison.Ordinal) && page.IndexOfAny(['?', '#', '\\']) < 0 && AnchorShape().IsMatch(anchor))
                    into.Add(hit);
            }
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private void Fill(RowList.Row row, int index)
    {
        var hit = hits[index];
        row.Title.Text = hit.Title!;
        var kind = Texts.Show(hit.Kind == "espositore" ? "Espositore" : "Programma");
        row.Detail.Text = kind + " · " + hit.Fair + " · " + hit.Place;
    }

    private void OnTapped(int index)
    {
        if (index >= hits.Count) return;
        var hit = hits[index];
        Log.Info("Search - opening " + hit.Anchor);
        SceneRefs.Need(appManager, this, nameof(appManager)).OpenFairPage(hit.Page + "?voce=" + hit.Anchor + "#" + hit.Anchor);
    }
}

[JsonSerializable(typeof(ProgrammeSearch.Answer))]
internal sealed partial class SearchJson : JsonSerializerContext;

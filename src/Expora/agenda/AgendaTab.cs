using Expora.Platform;
using Expora.Platform.UI;

/// <summary>
/// "Il mio programma": the user's saved items by day and time, each with its fair, hall and a
/// "Rimuovi"; a tap on one opens its fair's programme page at the item. Native and read from the
/// preferences, so it works offline. The main navigation shows and hides it.
/// </summary>
public sealed class AgendaTab : ScriptBehaviour
{
    /// <summary>The button on the home page that opens this screen (the main navigation wires it).</summary>
    public Button? openBtn;

    /// <summary>The row to copy for each line of the list (a day's heading or an item).</summary>
    public SceneObject? rowTemplateGO;

    /// <summary>The list's area; the wheel over it scrolls the list.</summary>
    public SceneObject? listGO;

    public Label? emptyTxt;

    /// <summary>"Aggiungi al calendario": writes the saved items as a calendar file in the download folder.</summary>
    public Button? calendarBtn;

    /// <summary>Says where the calendar file went, or why it did not.</summary>
    public Label? statusTxt;

    /// <summary>Rows drawn at once; the rest of the list is reached by scrolling.</summary>
    public int rows = 7;

    public Color headingColor = new(0.894f, 0.341f, 0.180f, 1f);
    public Color itemColor = Color.White;
    public Color mutedColor = new(0.322f, 0.376f, 0.427f, 1f);

    private readonly List<Entry> entries = [];
    private RowList? list;
    private Canvas? canvas;
    private AgendaStore? store;
    private Action? onChanged;

    /// <summary>What a tap on an item opens (the main navigation sets it): the item's page at the item.</summary>
    internal Action<string>? openPage;

    private readonly record struct Entry(string? Heading, AgendaItem? Item);

    /// <summary>The lines shown now, headings and items, from the top of the list.</summary>
    internal int EntryCount => entries.Count;

    internal RowList List => list ?? throw new InvalidOperationException($"AgendaTab on '{Name}' has not been created yet.");

    protected override void Awake()
    {
        store = AgendaStore.Of(Engine.Current);
        var area = SceneRefs.Need(listGO, this, nameof(listGO)).Transform as RectTransform
            ?? throw new InvalidOperationException($"AgendaTab on '{Name}': the list has no rect.");
        list = new RowList(SceneRefs.Need(rowTemplateGO, this, nameof(rowTemplateGO)), area, rows, Fill, OnTapped, OnRemoveTapped);
        canvas = GetComponentInParent<Canvas>();
        onChanged = () => { if (SceneObject.ActiveInHierarchy) Rebuild(fromTop: false); };
        store.Changed += onChanged;
        if (calendarBtn != null) calendarBtn.onClick.AddListener(WriteCalendar);
    }

    /// <summary>Writes the saved items to expora-agenda.ics in the user's download folder, off the main thread.</summary>
    public void WriteCalendar()
    {
        var items = store!.Items;
        var status = SceneRefs.Need(statusTxt, this, nameof(statusTxt));
        if (items.Count == 0)
        {
            status.Text = "Salva prima qualche appuntamento dal programma di una fiera.";
            return;
        }
        var text = IcsCalendar.Write(items, WallClock.Of(Engine.Current).Now);
        var folder = Engine.Current.Application.DownloadFolder;
        var main = Engine.Current.MainThread;
        status.Text = "Scrivo il calendario...";
        _ = Task.Run(() => DownloadFile.Save(folder, IcsCalendar.FileName, text)).ContinueWith(t => main.Post(() =>
        {
            if (t.IsCompletedSuccessfully)
            {
                Log.Info("Agenda - calendar written to " + t.Result);
                status.Text = Engine.Current.Services.Get<Texts>().Show("Calendario salvato in") + " " + t.Result;
            }
            else
            {
                var why = t.Exception?.GetBaseException().Message ?? "unknown";
                Log.Error("Agenda - the calendar could not be written: " + why);
                status.Text = Engine.Current.Services.Get<Texts>().Show("Il calendario non si è potuto salvare:") + " " + why;
            }
        }), TaskScheduler.Default);
    }

    protected override void OnDestroy()
    {
        if (store is not null && onChanged is not null) store.Changed -= onChanged;
    }

    public void ShowTab()
    {
        SceneObject.SetActive(true);
        if (statusTxt != null) statusTxt.Text = "";
        Rebuild(fromTop: true);
    }

    public void HideTab() => SceneObject.SetActive(false);

    protected override void Update() => list?.Update(canvas);

    private void Rebuild(bool fromTop)
    {
        entries.Clear();
        string? day = null;
        var language = Engine.Current.Services.Get<Texts>().Language;
        foreach (var item in store!.Items)
        {
            var heading = AgendaDates.Day(item.Start, language);
            if (heading != day) entries.Add(new Entry(heading, null));
            day = heading;
            entries.Add(new Entry(null, item));
        }
        SceneRefs.Need(emptyTxt, this, nameof(emptyTxt)).SceneObject.SetActive(entries.Count == 0);
        List.Show(entries.Count, fromTop);
    }

    private void Fill(RowList.Row row, int index)
    {
        var entry = entries[index];
        if (entry.Item is { } item)
        {
            row.Title.Text = item.Title;
            row.Detail.Text = item.Hours + " · " + item.Fair + " · " + item.Place;
            row.Button.Interactable = true;
            if (row.Background is { } bg) bg.Color = itemColor;
            row.Detail.Color = mutedColor;
            row.Detail.FontStyle = FontStyle.Normal;
            row.Remove?.SceneObject.SetActive(true);
        }
        else
        {
            // A day's heading sits low in its row, just above the day's first item.
            row.Title.Text = "";
            row.Detail.Text = entry.Heading!;
            row.Detail.Color = headingColor;
            row.Detail.FontStyle = FontStyle.Bold;
            row.Button.Interactable = false;
            if (row.Background is { } bg) bg.Color = Color.Clear;
            row.Remove?.SceneObject.SetActive(false);
        }
    }

    private void OnTapped(int index)
    {
        if (index >= entries.Count || entries[index].Item is not { } item) return;
        Log.Info("Agenda - opening " + item.Id);
        openPage?.Invoke(item.PageAtItem);
    }

    private void OnRemoveTapped(int index)
    {
        if (index >= entries.Count || entries[index].Item is not { } item) return;
        store!.Remove(item.Id);
        Log.Info("Agenda - removed " + item.Id);
    }
}

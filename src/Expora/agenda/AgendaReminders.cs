using System.Globalization;
using Expora.Platform;
using Expora.Platform.UI;

/// <summary>
/// Ten minutes before a saved item starts (while the app runs), a reminder with its title, time
/// and hall: a desktop notification, or the app's own banner where no notification service
/// answers. Each item is reminded once a run; an item already started is not.
/// </summary>
public sealed class AgendaReminders : ScriptBehaviour
{
    public static readonly TimeSpan Lead = TimeSpan.FromMinutes(10);

    /// <summary>The in-app banner (shown where the desktop has no notifications); a tap on it closes it.</summary>
    public SceneObject? bannerGO;
    public Label? bannerTitleTxt;
    public Label? bannerDetailTxt;

    /// <summary>How long the banner stays, in seconds.</summary>
    public float bannerSeconds = 20f;

    /// <summary>How often the saved items are looked at, in seconds.</summary>
    public float checkEverySeconds = 1f;

    private readonly HashSet<string> reminded = new(StringComparer.Ordinal);
    private AgendaStore? store;
    private WallClock? clock;
    private float sinceCheck;
    private float bannerLeft;

    protected override void Awake()
    {
        store = AgendaStore.Of(Engine.Current);
        clock = WallClock.Of(Engine.Current);
        if (bannerGO != null)
        {
            bannerGO.SetActive(false);
            if (bannerGO.GetComponent<Button>() is { } close) close.onClick.AddListener(() => bannerGO.SetActive(false));
        }
    }

    protected override void Update()
    {
        if (bannerLeft > 0 && (bannerLeft -= Time.UnscaledDeltaTime) <= 0 && bannerGO != null) bannerGO.SetActive(false);
        sinceCheck += Time.UnscaledDeltaTime;
        if (sinceCheck < checkEverySeconds) return;
        sinceCheck = 0;
        var now = clock!.Now;
        var items = store!.Items;
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (now < item.Start - Lead) break; // sorted by start: the rest are later still
            if (now >= item.Start || !reminded.Add(item.Id)) continue;
            Remind(item);
        }
    }

    private void Remind(AgendaItem item)
    {
        var title = item.Title;
        var texts = Engine.Current.Services.Get<Texts>();
        var body = texts.Show("Alle") + " " + item.Start.ToString("HH:mm", CultureInfo.InvariantCulture) + " · " + item.Place + " · " + item.Fair;
        var soon = texts.Show("Tra poco:") + " " + title;
        var notifier = Engine.Current.Application.Notifier;
        var main = Engine.Current.MainThread;
        Log.Info("Agenda - reminder for " + item.Id + " at " + item.Start.ToString("HH:mm", CultureInfo.InvariantCulture));
        // Off the main thread: the bus may take its time to answer, or never.
        _ = Task.Run(() => notifier.NotifyAsync(title, body)).ContinueWith(t =>
        {
            var shown = t.IsCompletedSuccessfully && t.Result;
            main.Post(() =>
            {
                if (shown) Log.Info("Agenda - reminder shown as a desktop notification: " + item.Id);
                else ShowBanner(item.Id, soon, body);
            });
        }, TaskScheduler.Default);
    }

    private void ShowBanner(string id, string title, string body)
    {
        Log.Info("Agenda - reminder shown in the app's banner: " + id);
        if (bannerGO == null) return;
        if (bannerTitleTxt != null) bannerTitleTxt.Text = title;
        if (bannerDetailTxt != null) bannerDetailTxt.Text = body;
        bannerGO.SetActive(true);
        bannerLeft = bannerSeconds;
    }
}

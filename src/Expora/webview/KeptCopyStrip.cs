using System.Numerics;
using Expora.Platform;
using Expora.Platform.UI;

/// <summary>
/// Shows the kept copy of a page that could not load in the web view on its own scene object,
/// read-only, with a native strip across the top of the view: "Copia salvata", when it was
/// taken ("12 marzo, 10:32") and "Riprova". The copy is loaded by the app as a data: page: it
/// has no origin, so it can send the app nothing, and it runs no script. The view's notice
/// (<see cref="OfflineNotice"/>) decides when, and its "Riprova" is the strip's.
/// </summary>
public sealed class KeptCopyStrip : ScriptBehaviour
{
    public const string SavedCopyText = "Copia salvata";
    public const float Height = 56f;

    private static readonly Color Background = Color.FromHex("#1F2933");
    private static readonly Color Muted = Color.FromHex("#CBD2D9");
    private static readonly Color Accent = Color.FromHex("#E4572E");

    private WebView? view;
    private OfflineNotice? notice;
    private SceneObject? strip;
    private Label? dateTxt;
    private Button? retryBtn;
    // The address whose copy is asked for or shown; null while the view shows its own page.
    private string? standingFor;

    /// <summary>A copy stands in for the page.</summary>
    public bool IsShown => standingFor is not null;

    /// <summary>When the copy shown was taken, as the strip says it.</summary>
    public string? DateShown { get; private set; }

    public Button? RetryButton => retryBtn;

    protected override void Awake()
    {
        view = GetComponent<WebView>()
            ?? throw new InvalidOperationException($"KeptCopyStrip on '{Name}' needs a WebView on the same scene object.");
        notice = GetComponent<OfflineNotice>();
        BuildStrip(notice != null ? notice.topInset : 0f);
    }

    protected override void Update()
    {
        if (strip is null || view is null) return;
        var show = standingFor is not null && view.IsVisible;
        if (strip.ActiveSelf != show) strip.SetActive(show);
        // The notice probes; while it does, its button and the strip's wait together.
        if (show && notice != null && notice.RetryButton is { } theirs && retryBtn!.Interactable != theirs.Interactable)
            retryBtn.Interactable = theirs.Interactable;
    }

    /// <summary>
    /// Puts the copy of <paramref name="url"/> in place of the page when one is kept; false when
    /// none is. <paramref name="none"/> runs when the copy turns out unreadable after all.
    /// </summary>
    public bool StandIn(string url, Action none)
    {
        var pages = KeptPages.Of(Engine.Current);
        if (view is null || !pages.TryGet(url, out var at)) return false;
        standingFor = url;
        DateShown = KeptCopy.DateText(at, Engine.Current.Services.Get<Texts>().Language);
        dateTxt!.Text = DateShown;
        pages.Read(url, page =>
        {
            if (IsDestroyed || standingFor != url) return;
            if (page is null)
            {
                Leave();
                none();
                return;
            }
            view.LoadStandIn(page, url);
            Log.Info($"'{view.Name}': kept copy of {url} from {DateShown} shown in place of the page");
        });
        return true;
    }

    /// <summary>The view's own page is back (or on its way): the strip goes.</summary>
    public void Leave()
    {
        standingFor = null;
        DateShown = null;
        if (strip is not null) strip.SetActive(false);
    }

    private void BuildStrip(float topInset)
    {
        strip = new SceneObject("KeptCopyStrip", rect: true);
        strip.Transform.SetParent(Transform, keepWorld: false);
        var rect = (RectTransform)strip.Transform;
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.SizeDelta = new Vector2(0, Height);
        rect.AnchoredPosition = new Vector2(0, -topInset);
        strip.AddComponent<Image>().Color = Background;

        var title = AddLabel("Title", left: 14, right: 130, top: 8, bottom: 28, 15, Color.White, FontStyle.Bold);
        title.Text = SavedCopyText;
        dateTxt = AddLabel("Date", left: 14, right: 130, top: 28, bottom: 8, 13, Muted, FontStyle.Normal);

        var button = new SceneObject("RiprovaBtn", rect: true);
        button.Transform.SetParent(strip.Transform, keepWorld: false);
        var b = (RectTransform)button.Transform;
        b.AnchorMin = new Vector2(1, 0.5f);
        b.AnchorMax = new Vector2(1, 0.5f);
        b.Pivot = new Vector2(1, 0.5f);
        b.SizeDelta = new Vector2(104, 44);
        b.AnchoredPosition = new Vector2(-10, 0);
        var fill = button.AddComponent<Image>();
        fill.Color = Accent;
        fill.CornerRadius = 10;
        retryBtn = button.AddComponent<Button>();
        retryBtn.onClick.AddListener(() =>
        {
            if (notice != null) notice.Retry();
        });
        var text = new SceneObject("Text", rect: true);
        text.Transform.SetParent(button.Transform, keepWorld: false);
        ((RectTransform)text.Transform).Stretch(6, 0, 6, 0);
        var label = text.AddComponent<Label>();
        label.Text = OfflineNotice.RetryText;
        label.FontSize = 15;
        label.Color = Color.White;
        label.FontStyle = FontStyle.Bold;
        label.Alignment = TextAnchor.MiddleCenter;

        strip.SetActive(false);
    }

    private Label AddLabel(string name, float left, float right, float top, float bottom, float size, Color color, FontStyle style)
    {
        var obj = new SceneObject(name, rect: true);
        obj.Transform.SetParent(strip!.Transform, keepWorld: false);
        ((RectTransform)obj.Transform).Stretch(left, bottom, right, top);
        var label = obj.AddComponent<Label>();
        label.FontSize = size;
        label.Color = color;
        label.FontStyle = style;
        label.Alignment = TextAnchor.MiddleLeft;
        return label;
    }
}

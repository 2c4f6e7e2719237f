using Expora.Platform;
using Expora.Platform.UI;

/// <summary>
/// Stands in for the web view on its own scene object when its page cannot come: the load
/// failed, did not finish within <see cref="loadTimeout"/>, or the connectivity probe that runs
/// as each page starts found the organiser unreachable. In the view's area it shows the app's
/// own notice ("Sei offline", a short explanation, "Riprova") instead of the browser's error
/// page or an endless spinner; "Riprova" probes again and, once the organiser answers, loads
/// the page that was asked for. The view keeps its shown state, so presenters and navigation
/// work as before; the notice is a child of the view, so it is drawn above the page and takes
/// the pointer there, and it goes with the view when it is hidden and comes back with it.
/// </summary>
public sealed class OfflineNotice : ScriptBehaviour
{
    public const string OfflineTitle = "Sei offline";
    public const string StillOfflineTitle = "Ancora offline";
    public const string RetryText = "Riprova";
    public const string CheckingButtonText = "Verifica...";

    /// <summary>Seconds "Riprova" shows its check at least before it says "still offline", so a probe refused at once is still seen to have run.</summary>
    public const float MinCheckSeconds = 0.8f;

    /// <summary>The probe of the organiser (its /ping); looked up on this object when unset.</summary>
    public InternetConnectionChecker? checker;

    /// <summary>Seconds a page may take before it counts as failed; 0 waits for ever.</summary>
    public float loadTimeout = 10f;

    /// <summary>Units left free at the top of the view's area: a full-screen view keeps the header beneath it in sight.</summary>
    public float topInset;

    public string offlineMessage = "Non riusciamo a raggiungere l'organizzatore. Controlla la connessione a Internet e riprova.";
    public string failedTitle = "Pagina non disponibile";
    public string failedMessage = "La pagina non si è caricata. Riprova tra qualche istante.";
    public string checkingTitle = "Un momento";
    public string checkingMessage = "Verifica della connessione...";

    private static readonly Color Background = Color.FromHex("#F5F7FA");
    private static readonly Color Ink = Color.FromHex("#1F2933");
    private static readonly Color Muted = Color.FromHex("#52606D");
    private static readonly Color Accent = Color.FromHex("#E4572E");

    private WebView? view;
    // Shows the page's kept copy, when there is one, in place of the notice.
    private KeptCopyStrip? keptCopy;
    private SceneObject? panel;
    private Label? titleTxt;
    private Label? messageTxt;
    private Button? retryBtn;
    private Label? retryTxt;
    // When the check "Riprova" started began (unscaled time); negative when none runs.
    private float checkingSince = -1f;
    // The check's answer, held until it has shown for MinCheckSeconds.
    private bool? retryAnswer;

    // The last web address the view started: what "Riprova" loads.
    private string? asked;
    // Seconds the current load has run; negative when no load is under way.
    private float loadingFor = -1f;
    // The page did not come: the notice stands in for it.
    private bool failed;
    // The page did not come and its kept copy stands in for it (the notice stays down).
    private bool standingIn;
    private bool wasVisible;

    /// <summary>The notice is up in place of the page.</summary>
    public bool IsShown => failed;

    /// <summary>The notice's own objects (built on creation, under this object).</summary>
    public SceneObject? Panel => panel;

    public Button? RetryButton => retryBtn;

    protected override void Awake()
    {
        view = GetComponent<WebView>();
        if (view is null)
        {
            Log.Error($"OfflineNotice on '{Name}' needs a WebView on the same scene object", SceneObject);
            return;
        }
        if (checker == null) checker = GetComponent<InternetConnectionChecker>();
        BuildPanel();
        view.OnPageStarted += PageStarted;
        view.OnPageFinished += PageFinished;
        view.OnPageError += PageError;
    }

    protected override void OnDestroy()
    {
        if (view is null) return;
        view.OnPageStarted -= PageStarted;
        view.OnPageFinished -= PageFinished;
        view.OnPageError -= PageError;
    }

    // Switched off with its module: coming back counts as being shown again.
    protected override void OnDisable() => wasVisible = false;

    protected override void Update()
    {
        if (view is null || panel is null) return;
        if (loadingFor >= 0f)
        {
            loadingFor += Time.UnscaledDeltaTime;
            // A still screen runs no frames: one is asked for the moment the wait runs out.
            if (loadTimeout > 0f && !failed) Engine.Current.Redraw.RequestAt(Time.UnscaledTime + loadTimeout - loadingFor + 0.001f);
            if (loadTimeout > 0f && loadingFor > loadTimeout && !failed)
            {
                loadingFor = -1f;
                Log.Warning($"'{view.Name}': the page did not load within {loadTimeout:0.#} s");
                Fail(knownOffline: false);
            }
        }
        if (checkingSince >= 0f && retryAnswer is { } reachable)
        {
            // A still screen runs no frames: one is asked for the moment the check has shown long enough.
            if (Time.UnscaledTime - checkingSince >= MinCheckSeconds) RetryAnswered(reachable);
            else Engine.Current.Redraw.RequestAt(checkingSince + MinCheckSeconds + 0.001f);
        }
        // The notice lives in the view's area: it shows while the view would.
        var show = failed && !standingIn && view.IsVisible;
        if (panel.ActiveSelf != show) panel.SetActive(show);
        // Shown again with the notice up: the network may have come back meanwhile, so look again without a tap.
        if (view.IsVisible && !wasVisible && failed && retryBtn!.Interactable) Retry();
        wasVisible = view.IsVisible;
    }

    /// <summary>Probes again and, once the organiser answers, loads the page that was asked for.</summary>
    public void Retry()
    {
        if (!failed || view is null) return;
        Say(titleTxt!.Text, checkingMessage, retryEnabled: false);
        retryTxt!.Text = CheckingButtonText;
        checkingSince = Time.UnscaledTime;
        retryAnswer = null;
        // The page comes at once; "still offline" waits until the check has been seen.
        Probe(reachable =>
        {
            if (reachable) RetryAnswered(true);
            else retryAnswer = false;
        });
    }

    private void RetryAnswered(bool reachable)
    {
        checkingSince = -1f;
        retryAnswer = null;
        retryTxt!.Text = RetryText;
        if (!failed) return;
        if (!reachable)
        {
            Log.Info($"'{view!.Name}': still offline");
            Say(StillOfflineTitle, offlineMessage, retryEnabled: true);
            return;
        }
        Recover();
        if (asked is not null) view!.LoadUrl(asked);
    }

    private void PageStarted(WebView _, string url)
    {
        // Only web pages are retried: app messages (expora://) and browser pages are not pages to ask for again.
        if (!url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) && !url.StartsWith("https://", StringComparison.OrdinalIgnoreCase)) return;
        if (view!.ShowsStandIn) return;
        asked = url;
        loadingFor = 0f;
        // A link followed from a kept copy (or back from it): a load of its own, with its own copy or notice.
        if (standingIn)
        {
            failed = false;
            LeaveCopy();
        }
        if (failed) return;
        // Asked alongside the load, so a dead network shows the notice within the probe's time-out.
        Probe(reachable =>
        {
            if (!reachable && loadingFor >= 0f && !failed) Fail(knownOffline: true);
        });
    }

    private void PageFinished(WebView _, int status, string url)
    {
        // The kept copy loaded: the page itself is still not there.
        if (view!.ShowsStandIn) return;
        loadingFor = -1f;
        if (failed) Recover();
    }

    private void PageError(WebView _, int code, string message)
    {
        loadingFor = -1f;
        // An empty address is the caller's mistake, not the network's.
        if (code == WebViewErrorCodes.InvalidAddress || failed) return;
        Fail(knownOffline: false);
    }

    private void Fail(bool knownOffline)
    {
        failed = true;
        // Looked up here: it may have been added after the notice.
        if (keptCopy == null) keptCopy = GetComponent<KeptCopyStrip>();
        if (keptCopy != null && asked is { } url && keptCopy.StandIn(url, () => ShowNotice(knownOffline)))
        {
            standingIn = true;
            return;
        }
        ShowNotice(knownOffline);
    }

    private void ShowNotice(bool knownOffline)
    {
        standingIn = false;
        if (knownOffline)
        {
            Shown(OfflineTitle, offlineMessage);
            return;
        }
        // Nothing is claimed until the probe has answered.
        Say(checkingTitle, checkingMessage, retryEnabled: false);
        Probe(reachable =>
        {
            if (!failed) return;
            if (reachable) Shown(failedTitle, failedMessage);
            else Shown(OfflineTitle, offlineMessage);
        });
    }

    private void Shown(string title, string message)
    {
        Say(title, message, retryEnabled: true);
        Log.Info($"'{view!.Name}': notice \"{title}\" shown in place of the page");
    }

    private void Recover()
    {
        failed = false;
        LeaveCopy();
        if (panel is not null) panel.SetActive(false);
        Log.Info($"'{view!.Name}': notice gone, the page is back");
    }

    private void LeaveCopy()
    {
        if (!standingIn) return;
        standingIn = false;
        keptCopy!.Leave();
    }

    private void Probe(Action<bool> then)
    {
        // Without a probe there is nothing to wait for: a retry simply tries the page again.
        if (checker == null || !checker.IsActiveAndEnabled)
        {
            then(true);
            return;
        }
        // The organiser is reachable when it answers at all: a 500 from it is a failed page, not a lost network.
        checker.CheckServerAnswers(reachable =>
        {
            ProbesAnswered++;
            then(reachable);
        });
    }

    /// <summary>Probes that have called back so far.</summary>
    internal int ProbesAnswered { get; private set; }

    private void Say(string title, string message, bool retryEnabled)
    {
        titleTxt!.Text = title;
        messageTxt!.Text = message;
        retryBtn!.Interactable = retryEnabled;
    }

    private void BuildPanel()
    {
        panel = new SceneObject("OfflineNotice", rect: true);
        panel.Transform.SetParent(Transform, keepWorld: false);
        ((RectTransform)panel.Transform).Stretch(top: topInset);
        var background = panel.AddComponent<Image>();
        background.Color = Background;

        titleTxt = AddLabel("Title", 26, Ink, FontStyle.Bold, y: 70, height: 40);
        titleTxt.Text = OfflineTitle;
        messageTxt = AddLabel("Message", 17, Muted, FontStyle.Normal, y: 10, height: 72);
        messageTxt.Text = offlineMessage;

        var button = Child("RiprovaBtn", y: -70, height: 56);
        var fill = button.AddComponent<Image>();
        fill.Color = Accent;
        fill.CornerRadius = 12;
        retryBtn = button.AddComponent<Button>();
        retryBtn.onClick.AddListener(Retry);
        var text = new SceneObject("Text", rect: true);
        text.Transform.SetParent(button.Transform, keepWorld: false);
        ((RectTransform)text.Transform).Stretch(12, 0, 12, 0);
        var label = retryTxt = text.AddComponent<Label>();
        label.Text = RetryText;
        label.FontSize = 18;
        label.Color = Color.White;
        label.FontStyle = FontStyle.Bold;
        label.Alignment = TextAnchor.MiddleCenter;

        panel.SetActive(false);
    }

    private Label AddLabel(string name, float size, Color color, FontStyle style, float y, float height)
    {
        var label = Child(name, y, height).AddComponent<Label>();
        label.FontSize = size;
        label.Color = color;
        label.FontStyle = style;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Wrap = true;
        return label;
    }

    /// <summary>A row across the panel, 20 units in from each side, centred <paramref name="y"/> above the middle.</summary>
    private SceneObject Child(string name, float y, float height)
    {
        var obj = new SceneObject(name, rect: true);
        obj.Transform.SetParent(panel!.Transform, keepWorld: false);
        var rect = (RectTransform)obj.Transform;
        rect.AnchorMin = new System.Numerics.Vector2(0, 0.5f);
        rect.AnchorMax = new System.Numerics.Vector2(1, 0.5f);
        rect.Pivot = new System.Numerics.Vector2(0.5f, 0.5f);
        rect.SizeDelta = new System.Numerics.Vector2(-40, height);
        rect.AnchoredPosition = new System.Numerics.Vector2(0, y);
        return obj;
    }
}

namespace Expora.Platform;

/// <summary>A link on a simulated page: following it navigates to <see cref="Url"/>, or sends <see cref="Message"/> when set.</summary>
public sealed record SimulatedLink(string Url, string? Message = null);

/// <summary>One in-memory page of the simulated backend.</summary>
public sealed class SimulatedPage
{
    public int Status { get; set; } = 200;
    public string Text { get; set; } = "";
    public List<SimulatedLink> Links { get; } = [];

    /// <summary>A page-to-app message (an expora:// address) the page sends once it has loaded.</summary>
    public string? MessageOnLoad { get; set; }

    /// <summary>Cookies the page sets when it loads.</summary>
    public Dictionary<string, string> Cookies { get; } = [];

    /// <summary>When set, loading fails with this network error code and message.</summary>
    public (int Code, string Message)? Failure { get; set; }

    /// <summary>When set, the server takes the request and never answers: the load starts and never ends.</summary>
    public bool NeverAnswers { get; set; }
}

/// <summary>
/// In-memory pages for logic tests: history, cookies, scripted evaluation results and the same
/// events in the same order as the browser (started, then finished or error; messages after),
/// one event per page per frame, so each arrives on a later frame. Never the program's default.
/// </summary>
public sealed class SimulatedWebBackend : IWebViewBackend
{
    private readonly Dictionary<string, SimulatedPage> pages = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> cookies = new(StringComparer.Ordinal);
    private readonly Dictionary<string, WebViewResult> scriptResults = new(StringComparer.Ordinal);
    private readonly List<Page> open = [];

    public string Name => "simulated";

    /// <summary>Adds (or replaces) the page at <paramref name="url"/>.</summary>
    public SimulatedPage AddPage(string url, string text = "", int status = 200, string? messageOnLoad = null, params SimulatedLink[] links)
    {
        var page = new SimulatedPage { Status = status, Text = text, MessageOnLoad = messageOnLoad };
        page.Links.AddRange(links);
        pages[url] = page;
        return page;
    }

    /// <summary>Cookies set by the pages and not cleared.</summary>
    public IReadOnlyDictionary<string, string> Cookies => cookies;

    /// <summary>Every script evaluated, in order.</summary>
    public List<string> EvaluatedScripts { get; } = [];

    /// <summary>Addresses loaded by any page, in order (navigations by links too).</summary>
    public List<string> Loads { get; } = [];

    /// <summary>The result a script gives; scripts without one give code "0" and empty data.</summary>
    public void SetScriptResult(string script, WebViewResult result) => scriptResults[script] = result;

    public IWebPage CreatePage(IWebPageEvents events)
    {
        var page = new Page(this, events);
        open.Add(page);
        return page;
    }

    public void ClearCookies() => cookies.Clear();

    public int CacheCleanings { get; private set; }

    public void Tick()
    {
        for (var i = 0; i < open.Count; i++) open[i].Step();
    }

    /// <summary>The page behind <paramref name="view"/> (made if it has none).</summary>
    public static Page PageOf(WebView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        return view.Page as Page ?? throw new InvalidOperationException($"'{view.Name}' is not on the simulated backend.");
    }

    /// <summary>The user follows a link of the page <paramref name="view"/> shows.</summary>
    public static void FollowLink(WebView view, string url) => PageOf(view).FollowLink(url);

    /// <summary>The page of <paramref name="view"/> sends a message now: by a user's tap on it, or by its script alone.</summary>
    public static void SendMessage(WebView view, string raw, bool tapped = true) => PageOf(view).SendMessage(raw, tapped);

    public void Dispose() => open.Clear();

    public sealed class Page : IWebPage
    {
        private readonly SimulatedWebBackend owner;
        private readonly IWebPageEvents events;
        private readonly Queue<Action> pending = new();
        private readonly Queue<Action> results = new();
        private readonly List<string> history = [];
        private int index = -1;
        private bool externalLinks;

        internal Page(SimulatedWebBackend owner, IWebPageEvents events)
        {
            this.owner = owner;
            this.events = events;
        }

        public string? CurrentUrl => index >= 0 ? history[index] : null;
        public bool Visible { get; private set; }
        public bool ZoomEnabled { get; private set; }
        public (int Width, int Height, float Scale) Viewport { get; private set; }
        public List<(WebPointerKind Kind, float X, float Y)> PointerEvents { get; } = [];
        public List<string> Keys { get; } = [];
        public List<string> Texts { get; } = [];
        /// <summary>What a copy from the page takes: the selection, or null as a password field gives.</summary>
        public string? Selection { get; set; } = "";
        /// <summary>Nothing is drawn here: null unless a test gives the page a picture.</summary>
        public WebFrame? LatestFrame { get; set; }

        /// <summary>One queued event per frame, so the web view sees each on a later frame.</summary>
        internal void Step()
        {
            if (pending.Count > 0) pending.Dequeue()();
            if (results.Count > 0) results.Dequeue()();
        }

        public void Load(string address)
        {
            // A new navigation replaces one still under way, which then reports nothing more.
            pending.Clear();
            if (index < history.Count - 1) history.RemoveRange(index + 1, history.Count - index - 1);
            history.Add(address);
            index = history.Count - 1;
            Navigate(address);
        }

        public void GoBack()
        {
            if (index <= 0) return;
            pending.Clear();
            index--;
            Navigate(history[index]);
        }

        public void Reload()
        {
            if (CurrentUrl is { } url)
            {
                pending.Clear();
                Navigate(url);
            }
        }

        private void Navigate(string address)
        {
            owner.Loads.Add(address);
            var canGoBack = index > 0;
            pending.Enqueue(() => events.Started(address));
            if (!owner.pages.TryGetValue(address, out var page))
            {
                pending.Enqueue(() => events.Finished(404, address, canGoBack));
                return;
            }
            if (page.NeverAnswers) return;
            if (page.Failure is { } failure)
            {
                pending.Enqueue(() => events.Error(failure.Code, failure.Message));
                return;
            }
            pending.Enqueue(() =>
            {
                foreach (var (k, v) in page.Cookies) owner.cookies[k] = v;
                events.Finished(page.Status, address, canGoBack);
            });
            if (page.MessageOnLoad is { } message) pending.Enqueue(() => events.Message(message, address, false));
        }

        internal void FollowLink(string url)
        {
            var link = CurrentUrl is { } current && owner.pages.TryGetValue(current, out var page)
                ? page.Links.Find(l => l.Url == url)
                : null;
            if (link is null) throw new InvalidOperationException($"The page at '{CurrentUrl}' has no link to '{url}'.");
            if (link.Message is { } message)
            {
                var sender = CurrentUrl!;
                pending.Enqueue(() => events.Message(message, sender, true));
            }
            else if (externalLinks) pending.Enqueue(() => events.ExternalLink(url));
            else Load(url);
        }

        internal void SendMessage(string raw, bool tapped)
        {
            var sender = CurrentUrl ?? "about:blank";
            pending.Enqueue(() => events.Message(raw, sender, tapped));
        }

        public void Evaluate(string script, Action<WebViewResult> completion)
        {
            owner.EvaluatedScripts.Add(script);
            var result = CurrentUrl is null
                ? new WebViewResult(WebViewResult.NoPage, "No page is loaded.")
                : owner.scriptResults.GetValueOrDefault(script) ?? new WebViewResult(WebViewResult.Success, "");
            results.Enqueue(() => completion(result));
        }

        public void CleanCache() => owner.CacheCleanings++;
        public void SetVisible(bool visible) => Visible = visible;
        public void SetViewport(int width, int height, float scale) => Viewport = (width, height, scale);
        public void SetZoom(bool enabled)
        {
            ZoomEnabled = enabled;
            if (!enabled) Scale = 1f;
        }
        public void SetOpenLinksExternally(bool enabled) => externalLinks = enabled;
        public void Pointer(WebPointerKind kind, float x, float y) => PointerEvents.Add((kind, x, y));
        public void Wheel(float x, float y, float deltaX, float deltaY) => Scrolled += deltaY;
        public void Zoom(float factor) => Scale *= factor;
        public float Scrolled { get; private set; }
        public float Scale { get; private set; } = 1f;
        public void Key(string key, WebKeyModifiers modifiers) => Keys.Add(key);
        public void Text(string text) => Texts.Add(text);

        public void Copy(bool cut, Action<string?> completion)
        {
            var copied = Selection;
            if (cut && copied is { Length: > 0 }) Selection = "";
            completion(copied);
        }

        public void Dispose()
        {
            pending.Clear();
            results.Clear();
            owner.open.Remove(this);
        }
    }
}

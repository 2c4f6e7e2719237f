using System.Numerics;
using Expora.Platform.UI;
using EngineLogLevel = Expora.Platform.LogLevel;

namespace Expora.Platform;

/// <summary>
/// A web page shown in the rectangle of its scene object (the whole window when immersive),
/// drawn where the object stands in the UI tree, like an image whose picture is the page: what
/// comes after it is drawn above it and takes the pointer there. Pages load and run in the
/// engine's web view backend; every event reaches listeners on the main thread, in order, on a
/// later frame.
/// </summary>
public sealed class WebView : ScriptBehaviour, IInputSurface, IBackKeyTaker
{
    /// <summary>
    /// The start address. It loads when the view is first shown, unless a page was asked for
    /// before: a view that is never shown (the login page of a user already signed in) costs no
    /// browser and loads nothing.
    /// </summary>
    public string urlOnStart = "";

    /// <summary>Loads the start page before the first frame, hidden, so that it is ready when first shown.</summary>
    public bool preloadOnStart;

    /// <summary>The viewport last given to the page (screen pixels and scale), so it is only set on change.</summary>
    internal (int Width, int Height, float Scale) Viewport;

    private readonly WebViewTransition transition = new();
    private WebViewSystem? system;
    private IWebPage? page;
    private bool openLinksExternally;
    private bool zoom;
    private bool disposedPage;
    private bool loadAsked;
    private string? documentStartScript;
    // The failed address a stand-in asked for is shown in place of.
    private string? standInFor;
    // Its history holds stand-ins, which back passes over.
    private bool hadStandIn;
    private Canvas? canvas;
    private bool canvasLooked;

    // ---- addresses and history ----

    /// <summary>The address of the current page; null before the first load.</summary>
    public string? Url { get; private set; }

    /// <summary>The start address (<see cref="urlOnStart"/>).</summary>
    public string StartUrl => urlOnStart;

    public bool CanGoBack { get; private set; }

    /// <summary>True between a page's start and its finish or error.</summary>
    public bool IsLoading { get; private set; }

    /// <summary>A page has finished loading in this view (since it was last cleared): before that its frames are the browser's blank page.</summary>
    public bool HasLoadedPage { get; private set; }

    public void LoadUrl(string address)
    {
        if (string.IsNullOrEmpty(address))
        {
            System.Log(WebViewLogLevel.Info, EngineLogLevel.Warning, $"'{Name}': no address to load");
            var events = new PageEvents(this);
            events.Error(WebViewErrorCodes.InvalidAddress, "No address to load.");
            return;
        }
        System.Log(WebViewLogLevel.Debug, EngineLogLevel.Info, $"'{Name}' loads {address}");
        loadAsked = true;
        Page.Load(address);
    }

    /// <summary>
    /// Leaves nothing of the current page in sight or in memory: its document is emptied (whatever
    /// a form held is gone, before any load asked after this call starts) and its picture is
    /// dropped. Until the next page has loaded the view draws nothing of it, so the UI beneath shows.
    /// </summary>
    public void ClearPage()
    {
        HasLoadedPage = false;
        System.Log(WebViewLogLevel.Debug, EngineLogLevel.Info, $"'{Name}' clears its page");
        // In place rather than a load of a blank page, whose late finish would be taken for the next page's.
        Page.Evaluate(EmptyDocument, _ => { });
        page?.ForgetPicture();
    }

    private const string EmptyDocument =
        "(() => { window.stop(); document.documentElement.replaceChildren(document.createElement('head'), document.createElement('body')); })()";

    /// <summary>
    /// Shows a page the app made (<paramref name="page"/>, a data: address) in place of
    /// <paramref name="failed"/>, a page that could not load. While it is shown, <see cref="Url"/>
    /// stays the failed address (the start-page and back rules go on as for that page) and back
    /// goes past the failed page too (and never back to a stand-in). A data: page has no origin:
    /// it can send the app nothing.
    /// </summary>
    public void LoadStandIn(string page, string failed)
    {
        if (!page.StartsWith("data:", StringComparison.Ordinal)) throw new ArgumentException("A stand-in is a data: address.", nameof(page));
        ArgumentException.ThrowIfNullOrEmpty(failed);
        System.Log(WebViewLogLevel.Debug, EngineLogLevel.Info, $"'{Name}' shows a stand-in for {failed}");
        loadAsked = true;
        standInFor = failed;
        hadStandIn = true;
        Page.Load(page);
    }

    /// <summary>The page shown is a stand-in (<see cref="LoadStandIn"/>) for <see cref="Url"/>.</summary>
    public bool ShowsStandIn { get; private set; }

    public void GoBack()
    {
        if (!CanGoBack) return;
        if (hadStandIn) Page.GoBackPast(ShowsStandIn ? Url : null);
        else Page.GoBack();
    }

    /// <summary>
    /// Back in the page's history while there is somewhere to go and the view is not at its start
    /// address: the one rule of "back in a web page", for the back key and the back buttons alike.
    /// False (and nothing done) otherwise.
    /// </summary>
    public bool GoBackInHistory()
    {
        if (!CanGoBack || string.Equals(urlOnStart, Url, StringComparison.Ordinal)) return false;
        GoBack();
        return true;
    }

    public void Reload() => Page.Reload();

    // ---- events ----

    public event Action<WebView, string>? OnPageStarted;

    public event Action<WebView, int, string>? OnPageFinished;

    /// <summary>A load that failed: a network error code (negative, as the browser gives it) and its message.</summary>
    public event Action<WebView, int, string>? OnPageError;

    /// <summary>A page-to-app message; listeners run in the order they were added.</summary>
    public event Action<WebView, WebViewMessage>? OnMessageReceived;

    /// <summary>Asked when the user closes the view by its own means (the back key); any false keeps it open.</summary>
    public event Func<WebView, bool>? OnShouldClose;

    // ---- scripts, cookies, cache ----

    /// <summary>Runs a script in the page; <paramref name="completion"/> gets code "0" and the value as text, or an error.</summary>
    public void EvaluateJavaScript(string script, Action<WebViewResult>? completion = null)
    {
        ArgumentNullException.ThrowIfNull(script);
        var queue = SceneObject.Engine.MainThread;
        Page.Evaluate(script, result =>
        {
            if (completion is null) return;
            queue.Post(() =>
            {
                if (!IsDestroyed) Guarded(() => completion(result));
            });
        });
    }

    /// <summary>Removes the cookies of all web views of the current engine.</summary>
    public static void ClearCookies() => Engine.Current.Services.Get<WebViewSystem>().Backend.ClearCookies();

    public void CleanCache() => Page.CleanCache();

    // ---- options ----

    public bool OpenLinksInExternalBrowser
    {
        get => openLinksExternally;
        set
        {
            if (openLinksExternally == value) return;
            openLinksExternally = value;
            page?.SetOpenLinksExternally(value);
        }
    }

    public bool ShowSpinnerWhileLoading { get => showSpinner; set => Set(ref showSpinner, value); }

    private bool showSpinner;

    public string SpinnerText { get => spinnerText; set => Set(ref spinnerText, value); }

    private string spinnerText = "Loading...";

    public bool ZoomEnabled
    {
        get => zoom;
        set
        {
            if (zoom == value) return;
            zoom = value;
            page?.SetZoom(value);
        }
    }

    /// <summary>
    /// A script run at the start of every document the view loads from now on, before the
    /// page's own scripts and before the page is first drawn, in the app's own script world (the
    /// page's scripts cannot reach it); null for none. What it changes is in the page's first picture.
    /// </summary>
    public string? DocumentStartScript
    {
        get => documentStartScript;
        set
        {
            if (documentStartScript == value) return;
            documentStartScript = value;
            page?.SetDocumentStartScript(value);
        }
    }

    /// <summary>When on, the view covers the whole window rather than its rectangle.</summary>
    public bool ImmersiveMode { get; set; }

    /// <summary>The address of a file in the packaged assets.</summary>
    public static string StreamingAssetsUrl(string relativePath) => Application.StreamingAssetsUrl(relativePath);

    /// <summary>One level for the web view layer's own log lines, for all web views of the current engine.</summary>
    public static WebViewLogLevel LogLevel
    {
        get => Engine.Current.Services.Get<WebViewSystem>().LogLevel;
        set => Engine.Current.Services.Get<WebViewSystem>().LogLevel = value;
    }

    // ---- show and hide ----

    /// <summary>Shown, or on its way in or out.</summary>
    public bool IsVisible => transition.IsVisible;

    /// <summary>Grows each time a view of the engine starts to show: of two views, the one shown last has the higher.</summary>
    public long ShowSerial { get; private set; }

    /// <summary>Fully shown, no transition under way.</summary>
    public bool IsShown => transition.IsShown;

    /// <summary>How far in the view is: 0 hidden, 1 shown.</summary>
    public float Progress => transition.Progress;

    /// <summary>
    /// Shows the view over <paramref name="seconds"/> of game time, fading its alpha and/or sliding
    /// in from <paramref name="transitionEdge"/>; <paramref name="onDone"/> runs once it is in.
    /// False (and no completion) when it is already shown or on its way in. A show during a hide
    /// turns it round from where it is.
    /// </summary>
    public bool Show(bool fade, WebViewTransitionEdge transitionEdge, float seconds, Action? onDone = null)
    {
        if (!transition.Begin(show: true, fade, transitionEdge, seconds, onDone)) return false;
        ShowSerial = System.NextShowSerial();
        Changed();
        if (!loadAsked && !string.IsNullOrEmpty(urlOnStart)) LoadUrl(urlOnStart);
        Page.SetVisible(true);
        System.Log(WebViewLogLevel.Debug, EngineLogLevel.Info, $"'{Name}' shows");
        return true;
    }

    /// <summary>The reverse of <see cref="Show"/>; false (and no completion) when already hidden or on its way out.</summary>
    public bool Hide(bool fade, WebViewTransitionEdge transitionEdge, float seconds, Action? onDone = null)
    {
        if (!transition.Begin(show: false, fade, transitionEdge, seconds, onDone)) return false;
        Changed();
        System.Log(WebViewLogLevel.Debug, EngineLogLevel.Info, $"'{Name}' hides");
        return true;
    }

    /// <summary>
    /// Ends a show or hide under way at once: the view is drawn where it ends from this frame,
    /// and its completion runs at the next frame's step, as at the end of any transition.
    /// </summary>
    public void CompleteTransition()
    {
        transition.Complete();
        Changed();
    }

    /// <summary>On its way out (a hide under way).</summary>
    public bool IsHiding => transition.IsHiding;

    /// <summary>Moves the transition on by <paramref name="deltaTime"/>; runs the completion at the end.</summary>
    internal void Animate(float deltaTime)
    {
        // On its way in or out it is drawn somewhere new each frame; a spinner turns while a load is under way.
        if (transition.IsMoving || (showSpinner && IsLoading && transition.IsVisible)) Changed();
        if (!transition.Step(deltaTime, out var done, out var hidden)) return;
        if (hidden) page?.SetVisible(false);
        if (done is not null) Guarded(done);
    }

    /// <summary>The opacity the view is drawn with now.</summary>
    public float Alpha => transition.Alpha;

    /// <summary>
    /// Where the view is drawn now, in screen pixels (y up), for its resting rectangle
    /// <paramref name="rest"/> on a screen of <paramref name="screen"/>: slid towards its edge as it comes or goes.
    /// </summary>
    public Rect DrawRect(Rect rest, Vector2 screen) => transition.DrawRect(rest, screen);

    /// <summary>The back key reaches a drawn view: it takes it for a page back in its history.</summary>
    bool IBackKeyTaker.TakeBackKey() => ((IInputSurface)this).TakesInput && GoBackInHistory();

    /// <summary>The back key that nothing on screen took, on the topmost drawn view: it closes unless a listener says no.</summary>
    internal bool CloseOnBackKey()
    {
        if (OnShouldClose is { } ask)
        {
            // A listener that fails keeps the view open, as a "no" would.
            foreach (var handler in ask.GetInvocationList())
                if (!Guarded(() => ((Func<WebView, bool>)handler)(this), onFailure: false)) return false;
        }
        return Hide(transition.Fade, transition.Edge, transition.Duration);
    }

    // ---- the page ----

    internal WebViewSystem System => system ??= SceneObject.Engine.Services.Get<WebViewSystem>();

    /// <summary>The backend page, made on first need.</summary>
    internal IWebPage Page
    {
        get
        {
            ObjectDisposedException.ThrowIf(disposedPage, this);
            if (page is null)
            {
                page = System.Backend.CreatePage(new PageEvents(this));
                page.SetOpenLinksExternally(openLinksExternally);
                page.SetZoom(zoom);
                if (documentStartScript is not null) page.SetDocumentStartScript(documentStartScript);
                System.Register(this);
            }
            return page;
        }
    }

    /// <summary>The page if one was made.</summary>
    internal IWebPage? PageOrNull => page;

    /// <summary>The newest picture of the page, for whoever draws the view; null before the first.</summary>
    public WebFrame? LatestFrame => page?.LatestFrame;

    /// <summary>
    /// Raised on the browser's thread as soon as <see cref="LatestFrame"/> has a new frame, for
    /// whoever draws the view (decoding need not wait for the next frame). Handlers must be quick
    /// and thread-safe; subscribe and unsubscribe on the main thread.
    /// </summary>
    public event Action? FrameLanded;

    protected internal override void Awake() => System.Register(this);

    protected internal override void Start()
    {
        if (preloadOnStart && !loadAsked && !string.IsNullOrEmpty(urlOnStart)) LoadUrl(urlOnStart);
    }

    protected internal override void OnDestroy()
    {
        System.Unregister(this);
        disposedPage = true;
        page?.Dispose();
        page = null;
    }

    // ---- in the UI: pointer and keys that land on the view while it is drawn ----

    /// <summary>The canvas the view stands in, looked up once; null for a view outside any canvas, which is drawn above the UI.</summary>
    public Canvas? Canvas
    {
        get
        {
            if (!canvasLooked || (canvas is not null && canvas.IsDestroyed))
            {
                canvas = SceneObject.GetComponentInParent<Canvas>(includeInactive: true);
                canvasLooked = true;
            }
            return canvas;
        }
    }

    // Before its first page the view paints nothing and the UI beneath shows: it is not there for the pointer either.
    // A page on its way out is leaving: a press goes to what it uncovers.
    bool IInputSurface.TakesInput => WebViewSystem.IsDrawn(this) && HasLoadedPage && !transition.IsHiding;

    Rect IInputSurface.ScreenRect => System.ScreenRect(this);

    void IInputSurface.HandlePointer(in SurfacePointerEvent pointer) => System.SurfacePointer(this, pointer);

    void IInputSurface.HandleKey(KeyCode key, bool isDown) => System.SurfaceKey(this, key, isDown);

    void IInputSurface.HandleText(string text) => System.SurfaceText(this, text);

    // ---- events from the page, on the main thread ----

    private void HandleStarted(string url)
    {
        // The stand-in's own address is the page the app made: the view goes on naming the failed one.
        ShowsStandIn = standInFor is not null && url.StartsWith("data:", StringComparison.Ordinal);
        if (ShowsStandIn) url = standInFor!;
        else standInFor = null;
        Url = url;
        IsLoading = true;
        Changed();
        System.Log(WebViewLogLevel.Verbose, EngineLogLevel.Info, $"'{Name}' page started: {url}");
        if (OnPageStarted is { } handlers) Guarded(() => handlers(this, url));
    }

    private void HandleFinished(int status, string url, bool canGoBack)
    {
        if (ShowsStandIn) url = Url!;
        Url = url;
        CanGoBack = canGoBack;
        IsLoading = false;
        HasLoadedPage = true;
        Changed();
        System.Log(WebViewLogLevel.Verbose, EngineLogLevel.Info, $"'{Name}' page finished: {status} {url}");
        if (OnPageFinished is { } handlers) Guarded(() => handlers(this, status, url));
    }

    private void HandleError(int code, string message)
    {
        IsLoading = false;
        Changed();
        System.Log(WebViewLogLevel.Info, EngineLogLevel.Warning, $"'{Name}' page error {code}: {message}");
        if (OnPageError is { } handlers) Guarded(() => handlers(this, code, message));
    }

    private void HandleMessage(string raw, string sender, bool tapped)
    {
        if (!WebViewMessage.TryParse(raw, sender, out var message, out var error, tapped))
        {
            // Outside input: a bad message is reported and dropped, never half-delivered.
            System.Log(WebViewLogLevel.Info, EngineLogLevel.Warning, $"'{Name}' dropped a malformed page message from {sender}: {error}");
            return;
        }
        System.Log(WebViewLogLevel.Verbose, EngineLogLevel.Info, $"'{Name}' message: {message!.Scheme}://{message.Path}");
        // One failing listener ends this message's dispatch, so later listeners never see a half-handled message.
        if (OnMessageReceived is { } handlers) Guarded(() => handlers(this, message));
    }

    private void HandleExternalLink(string url)
    {
        // Only web addresses go to the system handler: a page must not make it open files or other programs' schemes.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            System.Log(WebViewLogLevel.Info, EngineLogLevel.Warning, $"'{Name}' did not open a link that is not a web address: {url}");
            return;
        }
        System.Log(WebViewLogLevel.Debug, EngineLogLevel.Info, $"'{Name}' opens externally: {url}");
        Guarded(() => SceneObject.Engine.Application.OpenUrl(url));
    }

    private void HandleSchemeLink(string url)
    {
        // A file named in a mail link would be attached by the mail program unasked.
        if (NamesAttachment(url))
        {
            System.Log(WebViewLogLevel.Info, EngineLogLevel.Warning, $"'{Name}' did not open a mailto: link that names a file to attach");
            return;
        }
        System.Log(WebViewLogLevel.Debug, EngineLogLevel.Info, $"'{Name}' hands a {url[..url.IndexOf(':', StringComparison.Ordinal)]}: link to the app's rules");
        // The allow-list and its refusal line live there.
        Guarded(() => SceneObject.Engine.Application.OpenUrl(url));
    }

    internal static bool NamesAttachment(string url)
    {
        if (!url.StartsWith("mailto:", StringComparison.OrdinalIgnoreCase)) return false;
        var q = url.IndexOf('?', StringComparison.Ordinal);
        if (q < 0) return false;
        foreach (var pair in url[(q + 1)..].Split('&'))
        {
            var eq = pair.IndexOf('=', StringComparison.Ordinal);
            string key;
            try { key = Uri.UnescapeDataString(eq >= 0 ? pair[..eq] : pair).Trim(); }
            catch (UriFormatException) { return true; }
            if (key.StartsWith("attach", StringComparison.OrdinalIgnoreCase)) return true;
        }
        return false;
    }

    /// <summary>Runs app code the view calls back: a failure is logged against the view and the view carries on.</summary>
    private void Guarded(Action call)
    {
        try { call(); }
        catch (Exception e) { SceneObject.Engine.Logger.Exception(e, SceneObject); }
    }

    /// <summary>The same for a call with an answer; <paramref name="onFailure"/> stands in for it when the call fails.</summary>
    private bool Guarded(Func<bool> call, bool onFailure)
    {
        try { return call(); }
        catch (Exception e)
        {
            SceneObject.Engine.Logger.Exception(e, SceneObject);
            return onFailure;
        }
    }

    /// <summary>Hands the page's reports to the main thread, in order; dropped once the view is gone.</summary>
    private sealed class PageEvents(WebView view) : IWebPageEvents
    {
        private readonly MainThreadQueue queue = view.SceneObject.Engine.MainThread;
        private readonly WebViewSystem system = view.System;

        private void Post(Action action) => queue.Post(() =>
        {
            if (!view.IsDestroyed) action();
        });

        public void Started(string url) => Post(() => view.HandleStarted(url));
        public void Finished(int statusCode, string url, bool canGoBack) => Post(() => view.HandleFinished(statusCode, url, canGoBack));
        public void Error(int code, string message) => Post(() => view.HandleError(code, message));
        public void Message(string raw, string senderUrl, bool tapped) => Post(() => view.HandleMessage(raw, senderUrl, tapped));
        public void ExternalLink(string url) => Post(() => view.HandleExternalLink(url));
        public void SchemeLink(string url) => Post(() => view.HandleSchemeLink(url));
        public void Warning(string message) => Post(() => system.Log(WebViewLogLevel.Info, EngineLogLevel.Warning, $"'{view.Name}' {message}"));
        public void Log(WebViewLogLevel level, string message) =>
            system.Log(level, level >= WebViewLogLevel.Critical ? EngineLogLevel.Error : EngineLogLevel.Info, message);

        public void FrameLanded()
        {
            view.FrameLanded?.Invoke();
            // A new picture of the page, whoever draws it: the frame that shows it is drawn.
            view.Changed();
        }
    }
}

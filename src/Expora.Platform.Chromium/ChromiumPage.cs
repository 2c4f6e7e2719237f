using System.Text.Json;
using System.Text.Json.Nodes;
using PuppeteerSharp;
using static Expora.Platform.Chromium.CdpJson;

namespace Expora.Platform.Chromium;

/// <summary>
/// One browser page behind one web view, and the tracking of its navigations. Commands run one
/// after another on the page's queue; browser events are read in arrival order on a second
/// queue and reported from there, so the web view sees them in order. Pictures, input and links
/// have types of their own. A page whose renderer crashes, or whose browser dies, is made anew
/// and reloads its address once its view is shown.
/// </summary>
internal sealed class ChromiumPage : IWebPage
{
    // Long enough for a dead browser's connection to be seen closed, so a renderer crash is told apart.
    private const int LossSettleMs = 250;

    private readonly ChromiumWebBackend backend;
    private readonly SerialQueue commands;
    private readonly SerialQueue reports;
    private readonly PageScreencast screencast;
    private readonly PageLinks links;
    private readonly PageCaret caret;
    private readonly Lock gate = new();
    private IPage? page;
    private CDPSession? session;
    private int browserProcess;
    private volatile string mainFrameId = "";
    private bool broken;
    private volatile bool disposed;

    // The address a lost page reloads when its view is next shown (null: nothing to reload).
    private volatile string? reloadOnShow;

    // The navigation under way, read and written on the report queue.
    private Navigation? current;
    private string currentUrl = "about:blank";
    private string? recovering;
    private readonly HashSet<string> documentRequests = [];
    // Page starts reported, counted as the web view counts them (report queue).
    private long started;
    // The browser's id of the document the latest navigation loads (report queue): its commit and
    // load are told apart from a late one of the document before.
    private string loader = "";

    // The app's script for the start of every document, and the browser's id for it once added.
    private volatile string? documentScript;
    private string? documentScriptId;

    private sealed class Navigation(string url, string loader)
    {
        public string Url { get; } = url;
        public string Loader { get; } = loader;
        public int Status { get; set; }
        public bool Failed { get; set; }
    }

    public ChromiumPage(ChromiumWebBackend backend, IWebPageEvents events)
    {
        this.backend = backend;
        Events = events;
        commands = new SerialQueue(e => events.Log(WebViewLogLevel.Info, "page command failed: " + e.Message));
        reports = new SerialQueue(e => events.Log(WebViewLogLevel.Info, "page event failed: " + e.Message));
        Input = new PageInput(this);
        screencast = new PageScreencast(this);
        links = new PageLinks(this);
        caret = new PageCaret(this, links.AppWorldContexts);
    }

    internal IWebPageEvents Events { get; }

    /// <summary>Which hiding of the view this is (0 while shown); the backend's, under its lock.</summary>
    internal long HiddenStamp { get; set; }

    internal PageInput Input { get; }

    /// <summary>The page's browser session (command queue; null before the first load).</summary>
    internal CDPSession? Session => session;

    internal IPage? BrowserPage => page;

    internal bool IsDisposed => disposed;

    public WebFrame? LatestFrame => screencast.Latest;

    /// <summary>Runs <paramref name="work"/> on the command queue, after browser-wide work queued before it (clearing cookies).</summary>
    internal void Command(Func<Task> work, bool needsPage = true)
    {
        if (disposed) return;
        var barrier = backend.Shared.Idle;
        commands.Enqueue(async () =>
        {
            await barrier.ConfigureAwait(false);
            if (disposed) return;
            if (needsPage && (page is null || broken)) return;
            await work().ConfigureAwait(false);
        });
    }

    // ---- navigation ----

    public void Load(string address)
    {
        // The app's own load replaces whatever a lost page would have reloaded.
        reloadOnShow = null;
        Command(() => LoadAsync(address), needsPage: false);
    }

    private async Task LoadAsync(string address)
    {
        try
        {
            await EnsurePageAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is ChromiumUnavailableException or PuppeteerException or IOException or TimeoutException or InvalidOperationException)
        {
            var message = e is ChromiumUnavailableException ? e.Message : "The page could not be set up: " + e.Message;
            Events.Log(WebViewLogLevel.Critical, message);
            reports.Enqueue(() =>
            {
                recovering = null;
                ReportStarted(address);
                Events.Error(WebViewErrorCodes.BrowserUnavailable, message);
                screencast.OnFailed(started);
                return Task.CompletedTask;
            });
            return;
        }
        try
        {
            var result = await session!.SendAsync("Page.navigate", new JsonObject { ["url"] = address }).ConfigureAwait(false);
            if (result is { } r && r.TryGetProperty("errorText", out var err) && err.GetString() is { Length: > 0 } text && text != "net::ERR_ABORTED")
                reports.Enqueue(() => FailNavigation(address, WebViewErrorCodes.FromNetError(text), text));
        }
        catch (PuppeteerException e)
        {
            reports.Enqueue(() => FailNavigation(address, WebViewErrorCodes.InvalidAddress, e.Message));
        }
    }

    public void GoBack() => Command(() => GoBackAsync(null));

    public void GoBackPast(string? failed) => Command(() => GoBackAsync(failed ?? ""));

    private static string EntryUrl(JsonElement entry) => entry.GetProperty("url").GetString() ?? "";

    private async Task GoBackAsync(string? failed)
    {
        var history = await session!.SendAsync("Page.getNavigationHistory").ConfigureAwait(false);
        if (history is not { } h) return;
        var index = h.GetProperty("currentIndex").GetInt32();
        var entries = h.GetProperty("entries");
        var first = FirstRealEntry(entries);
        var to = index - 1;
        if (failed is not null)
        {
            // Under the current stand-in lie the entries its failed load left (its own, or an error page's).
            while (failed.Length > 0 && to > first && EntryUrl(entries[to]) is { } url && (url == failed || url.StartsWith("chrome-error:", StringComparison.Ordinal))) to--;
            // An older stand-in is not shown again: back goes to the entry under it, the page itself.
            while (to > first && EntryUrl(entries[to]).StartsWith("data:", StringComparison.Ordinal)) to--;
        }
        if (to < first) return;
        var id = entries[to].GetProperty("id").GetInt32();
        await session.SendAsync("Page.navigateToHistoryEntry", new JsonObject { ["entryId"] = id }).ConfigureAwait(false);
    }

    public void Reload() => Command(() => session!.SendAsync("Page.reload", new JsonObject { ["ignoreCache"] = false }));

    public void Evaluate(string script, Action<WebViewResult> completion)
    {
        if (disposed)
        {
            completion(new WebViewResult(WebViewResult.NoPage, "The web view is gone."));
            return;
        }
        var barrier = backend.Shared.Idle;
        commands.Enqueue(async () =>
        {
            await barrier.ConfigureAwait(false);
            WebViewResult result;
            if (page is null || broken || disposed) result = new WebViewResult(WebViewResult.NoPage, "No page is loaded.");
            else
            {
                try { result = await EvaluateAsync(script).ConfigureAwait(false); }
                catch (PuppeteerException e) { result = new WebViewResult(WebViewResult.ScriptError, e.Message); }
            }
            completion(result);
        });
    }

    private async Task<WebViewResult> EvaluateAsync(string script)
    {
        var answer = await session!.SendAsync("Runtime.evaluate", new JsonObject
        {
            ["expression"] = script,
            ["returnByValue"] = true,
            ["awaitPromise"] = true,
            ["userGesture"] = true,
        }).ConfigureAwait(false);
        if (answer is not { } a) return new WebViewResult(WebViewResult.ScriptError, "No answer from the page.");
        if (a.TryGetProperty("exceptionDetails", out var ex))
        {
            var text = ex.TryGetProperty("exception", out var exc) && exc.TryGetProperty("description", out var d) ? d.GetString() : ex.GetProperty("text").GetString();
            return new WebViewResult(WebViewResult.ScriptError, text ?? "The script failed.");
        }
        var value = a.GetProperty("result");
        if (!value.TryGetProperty("value", out var v)) return new WebViewResult(WebViewResult.Success, "");
        return new WebViewResult(WebViewResult.Success, v.ValueKind switch
        {
            JsonValueKind.String => v.GetString() ?? "",
            JsonValueKind.Null or JsonValueKind.Undefined => "",
            _ => v.GetRawText(),
        });
    }

    public void CleanCache() => Command(() => session!.SendAsync("Network.clearBrowserCache"));

    // ---- pictures, input and links ----

    public void SetVisible(bool visible)
    {
        screencast.SetVisible(visible);
        if (visible)
        {
            backend.OnShown(this);
            caret.OnKeyboardGained();
        }
        else backend.OnHidden(this);
        if (visible && reloadOnShow is { } address)
        {
            reloadOnShow = null;
            Command(() => LoadAsync(address), needsPage: false);
        }
    }

    public void SetViewport(int width, int height, float scale) => screencast.SetViewport(width, height, scale);

    public void ForgetPicture() => screencast.Forget();

    public void SetDocumentStartScript(string? script)
    {
        documentScript = script;
        Command(() => ApplyDocumentScriptAsync(session!));
    }

    private async Task ApplyDocumentScriptAsync(CDPSession client)
    {
        if (documentScriptId is { } old)
        {
            documentScriptId = null;
            await client.SendAsync("Page.removeScriptToEvaluateOnNewDocument", new JsonObject { ["identifier"] = old }).ConfigureAwait(false);
        }
        if (documentScript is not { } source) return;
        var added = await client.SendAsync("Page.addScriptToEvaluateOnNewDocument", new JsonObject { ["source"] = source, ["worldName"] = PageLinks.World }).ConfigureAwait(false);
        documentScriptId = added?.GetProperty("identifier").GetString();
    }

    public void SetZoom(bool enabled) => Input.SetZoom(enabled);

    /// <summary>The page counts as focused, or not, as the program's window does.</summary>
    internal void SetFocusEmulation(bool focused)
    {
        Command(() => session!.SendAsync("Emulation.setFocusEmulationEnabled", new JsonObject { ["enabled"] = focused }));
        if (focused) caret.OnKeyboardGained();
    }

    public void Zoom(float factor) => Input.Zoom(factor);

    public void SetOpenLinksExternally(bool enabled) => links.SetOpenLinksExternally(enabled);

    public void Pointer(WebPointerKind kind, float x, float y) => Input.Pointer(kind, x, y);

    public void Wheel(float x, float y, float deltaX, float deltaY) => Input.Wheel(x, y, deltaX, deltaY);

    public void Key(string key, WebKeyModifiers modifiers) => Input.Key(key, modifiers);

    public void Text(string text) => Input.Text(text);

    public void Copy(bool cut, Action<string?> completion) => Input.Copy(links.AppWorldContexts, cut, completion);

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        backend.Forget(this);
        var closing = page;
        commands.Enqueue(async () =>
        {
            if ((page ?? closing) is { } open) await CloseQuietlyAsync(open).ConfigureAwait(false);
        });
    }

    // ---- making the page, and losing it ----

    /// <summary>
    /// Gives a hidden page's memory back: its browser page closes and its address is kept, to be
    /// loaded again when the view is next shown, as after a crash (its history goes with it).
    /// </summary>
    internal void Discard() => Command(async () =>
    {
        if (screencast.Visible || disposed) return;
        var address = current?.Url ?? currentUrl;
        // A page with nowhere to come back to keeps its page: the view's own load will come.
        if (!PageLinks.IsBrowserAddress(address) || address == "about:blank") return;
        IPage? closing;
        lock (gate)
        {
            closing = page;
            page = null;
            if (session is { } old)
            {
                old.MessageReceived -= OnMessage;
                old.Disconnected -= OnDisconnected;
            }
            session = null;
        }
        reloadOnShow ??= address;
        if (closing is not null) await CloseQuietlyAsync(closing).ConfigureAwait(false);
        Events.Log(WebViewLogLevel.Debug, $"hidden page closed to free its memory; {address} loads again when shown");
    });

    private async Task EnsurePageAsync()
    {
        if (page is not null && !broken) return;
        if (page is { } old)
        {
            page = null;
            // Late reports of the old page must not reach the new one.
            if (session is { } oldSession) oldSession.MessageReceived -= OnMessage;
            await CloseQuietlyAsync(old).ConfigureAwait(false);
        }
        IBrowser browser;
        try { browser = await backend.BrowserAsync().ConfigureAwait(false); }
        catch (Exception e) when (e is PuppeteerException or IOException or TimeoutException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            throw new ChromiumUnavailableException("The browser could not be started: " + e.Message, e);
        }
        // Each page in a window of its own: a page behind another tab of one window gets no frames.
        // The spare page (at first the browser's start tab) is one, already open.
        var fresh = ChromiumBrowser.TakeSparePage(browser)
            ?? await browser.NewPageAsync(new CreatePageOptions { Type = CreatePageType.Window, Background = true }).ConfigureAwait(false);
        var client = (CDPSession)fresh.Client;
        mainFrameId = fresh.MainFrame.Id;
        client.MessageReceived += OnMessage;
        client.Disconnected += OnDisconnected;
        await client.SendAsync("Page.enable").ConfigureAwait(false);
        await client.SendAsync("Page.setLifecycleEventsEnabled", new JsonObject { ["enabled"] = true }).ConfigureAwait(false);
        // The page is drawn in the app's window, never a window of its own: it counts as focused while
        // that window has the keyboard, so the field the keyboard reaches shows its caret and the
        // focused control its ring; in the background its caret, like a browser's, does not blink.
        await client.SendAsync("Emulation.setFocusEmulationEnabled", new JsonObject { ["enabled"] = backend.WindowFocused }).ConfigureAwait(false);
        lock (gate)
        {
            page = fresh;
            session = client;
            browserProcess = ChromiumBrowser.ProcessId;
            broken = false;
        }
        await links.OnNewPageAsync(client, mainFrameId).ConfigureAwait(false);
        documentScriptId = null;
        await ApplyDocumentScriptAsync(client).ConfigureAwait(false);
        await PageCaret.OnNewPageAsync(client).ConfigureAwait(false);
        // Starts the screencast too when the view is already shown.
        await screencast.OnNewPageAsync().ConfigureAwait(false);
        Events.Log(WebViewLogLevel.Verbose, "page ready");
        backend.OnPageOpened();
    }

    private static async Task CloseQuietlyAsync(IPage closing)
    {
        try { await closing.CloseAsync().WaitAsync(TimeSpan.FromSeconds(3)).ConfigureAwait(false); }
        catch (Exception e) when (e is PuppeteerException or ObjectDisposedException or InvalidOperationException or TimeoutException) { }
    }

    private void OnDisconnected(object? sender, EventArgs e)
    {
        // Only the session of the page in use: a replaced page's goes quietly.
        if (ReferenceEquals(sender, session)) OnLost();
    }

    /// <summary>
    /// The page went away under its view: its renderer crashed or the browser died. One line
    /// says which (the browser's own line, for the browser); the page is made anew and reloads its
    /// address at once when shown, else when next shown.
    /// </summary>
    private void OnLost()
    {
        if (disposed || ChromiumBrowser.IsShuttingDown) return;
        lock (gate)
        {
            if (broken) return;
            broken = true;
        }
        var browser = browserProcess;
        reports.Enqueue(async () =>
        {
            await Task.Delay(LossSettleMs).ConfigureAwait(false);
            if (disposed || ChromiumBrowser.IsShuttingDown) return;
            var address = current?.Url ?? currentUrl;
            current = null;
            // The page's browser still runs: only its renderer went.
            var rendererOnly = browser != 0 && ChromiumBrowser.ProcessId == browser;
            if (!PageLinks.IsBrowserAddress(address) || address == "about:blank")
            {
                if (rendererOnly) Events.Log(WebViewLogLevel.Critical, "a page's renderer crashed; it had nothing to reload");
                return;
            }
            if (recovering == address)
            {
                // It crashed again before it loaded: a reload would only crash it once more.
                recovering = null;
                if (rendererOnly) Events.Log(WebViewLogLevel.Critical, $"a page's renderer crashed again while {address} reloaded");
                Events.Error(WebViewErrorCodes.PageCrashed, "The page crashed.");
                screencast.OnFailed(started);
                return;
            }
            if (rendererOnly) Events.Log(WebViewLogLevel.Critical, $"a page's renderer crashed; {address} reloads");
            recovering = address;
            if (screencast.Visible) Command(() => LoadAsync(address), needsPage: false);
            else reloadOnShow = address;
        });
    }

    // ---- what the browser reports ----

    private void OnMessage(object? sender, MessageEventArgs e) => Read(sender as CDPSession, e.MessageID, e.MessageData);

    /// <summary>An event of the browser, on the connection's thread as it arrives.</summary>
    internal void Read(CDPSession? from, string id, JsonElement message)
    {
        if (disposed) return;
        switch (id)
        {
            case "Page.screencastFrame":
                // Read at once, on this thread: no copy of the message.
                if (from is not null) screencast.OnFrame(from, message);
                return;
            case "Inspector.targetCrashed":
                OnLost();
                return;
            case "Debugger.scriptParsed":
                links.OnScriptParsed(message);
                return;
            case "Runtime.bindingCalled":
            case "Page.frameNavigated":
            case "Page.navigatedWithinDocument":
            case "Page.frameDetached":
            case "Runtime.executionContextCreated":
            case "Runtime.executionContextDestroyed":
            case "Runtime.executionContextsCleared":
            case "Page.frameStartedNavigating":
            case "Page.windowOpen":
            case "Page.downloadWillBegin":
            case "Network.requestWillBeSent":
            case "Network.responseReceived":
            case "Network.loadingFailed":
                var data = message.Clone();
                reports.Enqueue(() => OnReport(id, data));
                return;
            case "Page.lifecycleEvent":
                // Of the many, only the top document's start ("init", at its commit) and load are read.
                var name = TextOf(message, "name");
                if (name is not ("init" or "load") || TextOf(message, "frameId") != mainFrameId) return;
                var lifecycle = message.Clone();
                reports.Enqueue(() => OnReport(id, lifecycle));
                return;
            default:
                return;
        }
    }

    private async Task OnReport(string id, JsonElement data)
    {
        if (await links.ReadAsync(id, data).ConfigureAwait(false)) return;
        switch (id)
        {
            case "Page.frameStartedNavigating":
            {
                if (TextOf(data, "frameId") != mainFrameId) return;
                var url = TextOf(data, "url");
                var type = TextOf(data, "navigationType");
                // A message or another program's address never becomes a page.
                if (type.StartsWith("sameDocument", StringComparison.Ordinal) || !PageLinks.IsBrowserAddress(url)) return;
                loader = TextOf(data, "loaderId");
                current = new Navigation(url, loader);
                currentUrl = url;
                ReportStarted(url);
                return;
            }
            case "Network.requestWillBeSent":
                if (TextOf(data, "type") == "Document" && TextOf(data, "frameId") == mainFrameId)
                {
                    if (documentRequests.Count > 64) documentRequests.Clear();
                    documentRequests.Add(TextOf(data, "requestId"));
                }
                return;
            case "Network.responseReceived":
                if (TextOf(data, "type") == "Document" && TextOf(data, "frameId") == mainFrameId && current is { } nav
                    && data.TryGetProperty("response", out var response) && response.TryGetProperty("status", out var status))
                    nav.Status = status.GetInt32();
                return;
            case "Network.loadingFailed":
            {
                if (!documentRequests.Contains(TextOf(data, "requestId"))) return;
                var text = TextOf(data, "errorText");
                var canceled = data.TryGetProperty("canceled", out var c) && c.ValueKind == JsonValueKind.True;
                // A navigation replaced by a newer one, or a message or external link caught on its way out.
                if (canceled || text == "net::ERR_ABORTED") return;
                await FailNavigation(current?.Url ?? currentUrl, WebViewErrorCodes.FromNetError(text), text).ConfigureAwait(false);
                return;
            }
            case "Page.lifecycleEvent":
            {
                // The browser's word for which document it is: a late load of the one before is not this one's.
                var of = TextOf(data, "loaderId");
                if (of.Length == 0 || of != loader) return;
                if (TextOf(data, "name") == "init") screencast.OnCommitted(started);
                else if (current is { } loading && loading.Loader == of) await FinishAsync().ConfigureAwait(false);
                return;
            }
        }
    }

    private Task FailNavigation(string url, int code, string message)
    {
        recovering = null;
        if (current is null || current.Url != url)
        {
            current = new Navigation(url, "");
            ReportStarted(url);
        }
        if (current.Failed) return Task.CompletedTask;
        current.Failed = true;
        Events.Error(code, message);
        screencast.OnFailed(started);
        return Task.CompletedTask;
    }

    private async Task FinishAsync()
    {
        var nav = current;
        if (nav is null || nav.Failed || session is not { } client || broken) return;
        var history = await client.SendAsync("Page.getNavigationHistory").ConfigureAwait(false);
        var url = currentUrl;
        var canGoBack = false;
        if (history is { } h)
        {
            var index = h.GetProperty("currentIndex").GetInt32();
            var entries = h.GetProperty("entries");
            url = entries[index].GetProperty("url").GetString() ?? url;
            canGoBack = index > FirstRealEntry(entries);
        }
        if (url.StartsWith("chrome-error:", StringComparison.Ordinal)) return;
        currentUrl = url;
        current = null;
        recovering = null;
        // Files, data and about: addresses have no HTTP status; they loaded, so they count as 200.
        Events.Finished(nav.Status == 0 ? 200 : nav.Status, url, canGoBack);
        screencast.OnLoaded(started);
    }

    private void ReportStarted(string url)
    {
        screencast.OnStarted(++started);
        Events.Started(url);
    }

    /// <summary>The first history entry that is a real page (a new tab begins on about:blank).</summary>
    private static int FirstRealEntry(JsonElement entries) =>
        entries.GetArrayLength() > 0 && entries[0].GetProperty("url").GetString() == "about:blank" ? 1 : 0;
}

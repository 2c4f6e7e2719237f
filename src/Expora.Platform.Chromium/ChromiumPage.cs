using System.Globalization;
using System.Text.Json;
using PuppeteerSharp;

namespace Expora.Platform.Chromium;

/// <summary>
/// One browser page behind one web view. Commands run one after another on the page's queue;
/// browser events are read in arrival order on a second queue and reported from there, so the
/// web view sees them in order. A crashed page or browser is reported once and made anew on the
/// next load.
/// </summary>
internal sealed class ChromiumPage : IWebPage
{
    // The app's own script world in every frame: page scripts cannot see or call what lives there.
    private const string World = "__expora";
    private const string Binding = "__exporaPost";

    // Hooks clicks on links, from the app's world: app-scheme links become messages, links to
    // another program's scheme are never followed by the browser (a user's tap hands them to the
    // app), and while links open externally a followed web link is handed to the app instead.
    private const string HookScript = """
        (() => {
          if (window.__exporaHooked) return;
          window.__exporaHooked = true;
          const post = (kind, url) => { try { __exporaPost(JSON.stringify({ kind, url })); } catch (e) {} };
          const own = new Set(['http', 'https', 'about', 'data', 'blob', 'javascript', 'file', 'filesystem', 'ws', 'wss']);
          document.addEventListener('click', e => {
            if (e.defaultPrevented || e.button !== 0) return;
            const a = e.target && e.target.closest ? e.target.closest('a[href]') : null;
            if (!a) return;
            const href = a.href;
            const m = /^([a-z][a-z0-9+.-]*):/i.exec(href);
            const scheme = m ? m[1].toLowerCase() : '';
            if (scheme === 'expora') { e.preventDefault(); post('message', href); return; }
            if (scheme === 'http' || scheme === 'https') {
              if (window.__exporaExternal === true) { e.preventDefault(); post('external', href); }
              return;
            }
            if (own.has(scheme)) return;
            e.preventDefault();
            post(e.isTrusted ? 'scheme' : 'scheme-untapped', href);
          }, true);
        })();
        """;

    // Schemes the browser shows itself; any other is another program's.
    private static readonly HashSet<string> BrowserSchemes = new(StringComparer.Ordinal)
    {
        "http", "https", "about", "data", "blob", "javascript", "file", "filesystem", "ws", "wss",
        "chrome", "chrome-error", "chrome-untrusted", "devtools", "view-source",
    };

    // A navigation to another program's scheme counts as the user's when input reached the page this recently.
    private const long TapWindowMs = 2000;

    private readonly ChromiumWebBackend backend;
    private readonly IWebPageEvents events;
    private readonly SerialQueue commands;
    private readonly SerialQueue reports;
    private readonly Lock gate = new();
    private readonly PageFrames frames = new(World);
    private long lastInput = long.MinValue / 2;
    private IPage? page;
    private CDPSession? client;
    private string mainFrameId = "";
    private bool broken;
    private volatile bool disposed;
    private long frameVersion;
    private volatile WebFrame? latest;

    // Page settings, re-applied to a page made anew.
    private bool visible;
    private (int Width, int Height, float Scale) viewport = (405, 720, 1f);
    private bool external;
    private string? externalScriptId;
    private bool zoom;
    private float pageScale = 1f;
    private bool buttonHeld;
    private bool screencasting;

    // The navigation under way, read and written on the report queue.
    private Navigation? current;
    private string currentUrl = "about:blank";
    private readonly HashSet<string> documentRequests = [];

    private sealed class Navigation(string url)
    {
        public string Url { get; } = url;
        public int Status { get; set; }
        public bool Failed { get; set; }
    }

    public ChromiumPage(ChromiumWebBackend backend, IWebPageEvents events)
    {
        this.backend = backend;
        this.events = events;
        commands = new SerialQueue(e => events.Log(WebViewLogLevel.Info, "page command failed: " + e.Message));
        reports = new SerialQueue(e => events.Log(WebViewLogLevel.Info, "page event failed: " + e.Message));
    }

    public WebFrame? LatestFrame => latest;

    // ---- commands ----

    private void Command(Func<Task> work, bool needsPage = true)
    {
        if (disposed) return;
        // Browser-wide work queued before this command (clearing cookies) happens first.
        var barrier = backend.Shared.Idle;
        commands.Enqueue(async () =>
        {
            await barrier.ConfigureAwait(false);
            if (disposed) return;
            if (needsPage && (page is null || broken)) return;
            await work().ConfigureAwait(false);
        });
    }

    public void Load(string address)
    {
        Command(async () =>
        {
            try
            {
                await EnsurePageAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is ChromiumUnavailableException or PuppeteerException or IOException or TimeoutException or InvalidOperationException)
            {
                var message = e is ChromiumUnavailableException ? e.Message : "The page could not be set up: " + e.Message;
                events.Log(WebViewLogLevel.Critical, message);
                reports.Enqueue(() =>
                {
                    events.Started(address);
                    events.Error(WebViewErrorCodes.BrowserUnavailable, message);
                    return Task.CompletedTask;
                });
                return;
            }
            await NavigateAsync(address).ConfigureAwait(false);
        }, needsPage: false);
    }

    private async Task NavigateAsync(string address)
    {
        try
        {
            var result = await client!.SendAsync("Page.navigate", new { url = address }).ConfigureAwait(false);
            if (result is { } r && r.TryGetProperty("errorText", out var err) && err.GetString() is { Length: > 0 } text && text != "net::ERR_ABORTED")
                reports.Enqueue(() => FailNavigation(address, WebViewErrorCodes.FromNetError(text), text));
        }
        catch (PuppeteerException e)
        {
            reports.Enqueue(() => FailNavigation(address, WebViewErrorCodes.InvalidAddress, e.Message));
        }
    }

    public void GoBack() => Command(async () =>
    {
        var history = await client!.SendAsync("Page.getNavigationHistory").ConfigureAwait(false);
        if (history is not { } h) return;
        var index = h.GetProperty("currentIndex").GetInt32();
        var entries = h.GetProperty("entries");
        if (index <= FirstRealEntry(entries)) return;
        var id = entries[index - 1].GetProperty("id").GetInt32();
        await client.SendAsync("Page.navigateToHistoryEntry", new { entryId = id }).ConfigureAwait(false);
    });

    public void Reload() => Command(() => client!.SendAsync("Page.reload", new { ignoreCache = false }));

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
        var answer = await client!.SendAsync("Runtime.evaluate", new
        {
            expression = script,
            returnByValue = true,
            awaitPromise = true,
            userGesture = true,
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

    public void CleanCache() => Command(() => client!.SendAsync("Network.clearBrowserCache"));

    public void SetVisible(bool value)
    {
        if (visible == value) return;
        visible = value;
        Command(() => ApplyVisibleAsync(value));
    }

    private async Task ApplyVisibleAsync(bool show)
    {
        if (!show)
        {
            screencasting = false;
            await client!.SendAsync("Page.stopScreencast").ConfigureAwait(false);
            return;
        }
        await StartScreencastAsync().ConfigureAwait(false);
        await ScreenshotAsync().ConfigureAwait(false);
    }

    private async Task StartScreencastAsync()
    {
        // A running screencast keeps its old size; it is stopped and started again.
        if (screencasting) await client!.SendAsync("Page.stopScreencast").ConfigureAwait(false);
        await client!.SendAsync("Page.startScreencast", new
        {
            format = "jpeg",
            quality = 85,
            maxWidth = viewport.Width,
            maxHeight = viewport.Height,
            everyNthFrame = 1,
        }).ConfigureAwait(false);
        screencasting = true;
    }

    public void SetViewport(int width, int height, float scale)
    {
        viewport = (width, height, scale);
        Command(ApplyViewportAsync);
    }

    private async Task ApplyViewportAsync()
    {
        var (w, h, s) = viewport;
        await page!.SetViewportAsync(new ViewPortOptions
        {
            Width = Math.Max(1, (int)MathF.Round(w / s)),
            Height = Math.Max(1, (int)MathF.Round(h / s)),
            DeviceScaleFactor = s,
        }).ConfigureAwait(false);
        if (visible)
        {
            await StartScreencastAsync().ConfigureAwait(false);
            await ScreenshotAsync().ConfigureAwait(false);
        }
    }

    public void SetZoom(bool enabled)
    {
        zoom = enabled;
        // Without zoom a page stays at its own scale.
        if (!enabled)
        {
            pageScale = 1f;
            Command(() => client!.SendAsync("Emulation.setPageScaleFactor", new { pageScaleFactor = 1 }));
        }
    }

    public void Zoom(float factor)
    {
        if (!zoom || !float.IsFinite(factor) || factor <= 0) return;
        pageScale = Math.Clamp(pageScale * factor, 1f, 5f);
        var scale = pageScale;
        Command(() => client!.SendAsync("Emulation.setPageScaleFactor", new { pageScaleFactor = (double)scale }));
    }

    public void SetOpenLinksExternally(bool enabled)
    {
        if (external == enabled) return;
        external = enabled;
        Command(ApplyExternalAsync);
    }

    private async Task ApplyExternalAsync()
    {
        var flag = external ? "true" : "false";
        if (externalScriptId is { } old)
            await client!.SendAsync("Page.removeScriptToEvaluateOnNewDocument", new { identifier = old }).ConfigureAwait(false);
        var source = $"window.__exporaExternal = {flag};";
        var added = await client!.SendAsync("Page.addScriptToEvaluateOnNewDocument", new { source, worldName = World }).ConfigureAwait(false);
        externalScriptId = added?.GetProperty("identifier").GetString();
        foreach (var context in frames.Contexts())
        {
            // A context may go with its frame meanwhile; the next document reads the script above.
            try { await client.SendAsync("Runtime.evaluate", new { expression = source, contextId = context }).ConfigureAwait(false); }
            catch (PuppeteerException) { }
        }
    }

    public void Pointer(WebPointerKind kind, float x, float y)
    {
        if (kind != WebPointerKind.Move) NoteInput();
        Command(() =>
        {
            if (kind == WebPointerKind.Down) buttonHeld = true;
            var held = buttonHeld;
            if (kind == WebPointerKind.Up) buttonHeld = false;
            return client!.SendAsync("Input.dispatchMouseEvent", new
            {
                type = kind switch { WebPointerKind.Down => "mousePressed", WebPointerKind.Up => "mouseReleased", _ => "mouseMoved" },
                x = (double)x,
                y = (double)y,
                button = kind == WebPointerKind.Move && !held ? "none" : "left",
                buttons = held ? 1 : 0,
                clickCount = kind == WebPointerKind.Move ? 0 : 1,
            });
        });
    }

    public void Wheel(float x, float y, float deltaX, float deltaY) => Command(() => client!.SendAsync("Input.dispatchMouseEvent", new
    {
        type = "mouseWheel",
        x = (double)x,
        y = (double)y,
        deltaX = (double)deltaX,
        deltaY = (double)deltaY,
    }));

    public void Key(string key, WebKeyModifiers modifiers)
    {
        NoteInput();
        Command(() => KeyAsync(key, modifiers));
    }

    private async Task KeyAsync(string key, WebKeyModifiers modifiers)
    {
        var held = new List<string>();
        if ((modifiers & WebKeyModifiers.Control) != 0) held.Add("Control");
        if ((modifiers & WebKeyModifiers.Shift) != 0) held.Add("Shift");
        if ((modifiers & WebKeyModifiers.Alt) != 0) held.Add("Alt");
        if ((modifiers & WebKeyModifiers.Meta) != 0) held.Add("Meta");
        foreach (var m in held) await page!.Keyboard.DownAsync(m).ConfigureAwait(false);
        try { await page!.Keyboard.PressAsync(key).ConfigureAwait(false); }
        finally
        {
            foreach (var m in held) await page!.Keyboard.UpAsync(m).ConfigureAwait(false);
        }
    }

    private void NoteInput() => Interlocked.Exchange(ref lastInput, Environment.TickCount64);

    private bool RecentlyTapped => Environment.TickCount64 - Interlocked.Read(ref lastInput) < TapWindowMs;

    public void Text(string text)
    {
        NoteInput();
        Command(() => TextAsync(text));
    }

    private async Task TextAsync(string text)
    {
        // One grapheme at a time, as a keyboard types them; characters without a key are inserted.
        var graphemes = StringInfo.GetTextElementEnumerator(text);
        while (graphemes.MoveNext())
        {
            var g = graphemes.GetTextElement();
            if (g.Length == 1 && g[0] is >= ' ' and <= '~') await page!.Keyboard.TypeAsync(g).ConfigureAwait(false);
            else if (g is "\n" or "\r\n") await page!.Keyboard.PressAsync("Enter").ConfigureAwait(false);
            else await page!.Keyboard.SendCharacterAsync(g).ConfigureAwait(false);
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        backend.Forget(this);
        var closing = page;
        commands.Enqueue(async () =>
        {
            if (closing is null && page is null) return;
            try { await (page ?? closing)!.CloseAsync().ConfigureAwait(false); }
            catch (PuppeteerException) { }
            catch (ObjectDisposedException) { }
        });
    }

    // ---- making the page ----

    private async Task EnsurePageAsync()
    {
        if (page is not null && !broken) return;
        if (page is not null)
        {
            var old = page;
            page = null;
            // Late reports of the old page must not reach the new one.
            if (client is { } oldSession) oldSession.MessageReceived -= OnMessage;
            try { await old.CloseAsync().ConfigureAwait(false); }
            catch (PuppeteerException) { }
            catch (ObjectDisposedException) { }
        }
        IBrowser browser;
        try { browser = await backend.BrowserAsync().ConfigureAwait(false); }
        catch (Exception e) when (e is PuppeteerException or IOException or TimeoutException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            throw new ChromiumUnavailableException("The browser could not be started: " + e.Message, e);
        }
        // Each page in a window of its own: a page behind another tab of one window gets no frames.
        var fresh = await browser.NewPageAsync(new CreatePageOptions { Type = CreatePageType.Window, Background = true }).ConfigureAwait(false);
        var session = (CDPSession)fresh.Client;
        mainFrameId = fresh.MainFrame.Id;
        frames.Reset(mainFrameId);
        session.MessageReceived += OnMessage;
        session.SessionAttached += OnFrameSession;
        session.Disconnected += (_, _) => OnGone("The browser closed.");
        await session.SendAsync("Page.enable").ConfigureAwait(false);
        await session.SendAsync("Page.setLifecycleEventsEnabled", new { enabled = true }).ConfigureAwait(false);
        // Only the app's world has the binding: a page script cannot call it, so whoever calls is the hook.
        await session.SendAsync("Runtime.addBinding", new { name = Binding, executionContextName = World }).ConfigureAwait(false);
        await session.SendAsync("Page.addScriptToEvaluateOnNewDocument", new { source = HookScript, worldName = World }).ConfigureAwait(false);
        lock (gate)
        {
            page = fresh;
            client = session;
            broken = false;
        }
        externalScriptId = null;
        screencasting = false;
        // Starts the screencast too when the view is already shown.
        await ApplyViewportAsync().ConfigureAwait(false);
        if (external) await ApplyExternalAsync().ConfigureAwait(false);
        events.Log(WebViewLogLevel.Verbose, "page ready");
    }

    private void OnGone(string message)
    {
        if (disposed || ChromiumBrowser.IsShuttingDown) return;
        lock (gate)
        {
            if (broken) return;
            broken = true;
        }
        events.Log(WebViewLogLevel.Critical, message);
        reports.Enqueue(() =>
        {
            current = null;
            events.Error(WebViewErrorCodes.BrowserUnavailable, message);
            return Task.CompletedTask;
        });
    }

    // ---- what the browser reports ----

    /// <summary>A call of the hook in the app's world; the frame it came from is the browser's word.</summary>
    private void OnBindingCalled(JsonElement data)
    {
        if (Str(data, "name") != Binding) return;
        var frame = data.TryGetProperty("executionContextId", out var c) && c.TryGetInt32(out var context) ? frames.FrameOfContext(context) : null;
        string kind, url;
        try
        {
            using var doc = JsonDocument.Parse(Str(data, "payload"));
            kind = Str(doc.RootElement, "kind");
            url = Str(doc.RootElement, "url");
        }
        catch (JsonException)
        {
            events.Warning("dropped a malformed call of the link hook");
            return;
        }
        if (!frames.Speaks(frame, out var sender, out var refusal))
        {
            events.Warning($"dropped {Described(url)} from {refusal}");
            return;
        }
        switch (kind)
        {
            case "message" when WebViewMessage.IsAppMessage(url):
                events.Message(url, sender);
                return;
            case "external" when external && IsWebAddress(url):
                events.ExternalLink(url);
                return;
            case "scheme" when SchemeOf(url) is { Length: > 0 } scheme && !BrowserSchemes.Contains(scheme) && scheme != WebViewMessage.AppScheme:
                events.SchemeLink(url);
                return;
            case "scheme-untapped":
                events.Warning($"dropped {Described(url)} that no one tapped");
                return;
        }
    }

    /// <summary>
    /// A navigation a frame asked for. The browser does not know the app's scheme or other
    /// programs' schemes: the app's scheme is a message, another program's goes through the app's
    /// rules when the user tapped for it, and the browser itself never hands it on.
    /// </summary>
    private void OnRequestedNavigation(JsonElement data)
    {
        var url = Str(data, "url");
        var scheme = SchemeOf(url);
        if (BrowserSchemes.Contains(scheme)) return;
        if (!frames.Speaks(Str(data, "frameId"), out var sender, out var refusal))
        {
            events.Warning($"dropped {Described(url)} from {refusal}");
            return;
        }
        if (scheme == WebViewMessage.AppScheme) events.Message(url, sender);
        else if (!RecentlyTapped) events.Warning($"dropped {Described(url)} that no one tapped");
        else events.SchemeLink(url);
    }

    /// <summary>Frames of other sites run in sessions of their own; whatever they ask for outside the web is dropped and said.</summary>
    private void OnFrameSession(object? sender, SessionEventArgs e)
    {
        if (e.Session is not CDPSession child) return;
        child.MessageReceived += (_, m) =>
        {
            if (disposed || m.MessageID != "Page.frameRequestedNavigation") return;
            var url = Str(m.MessageData, "url");
            if (!BrowserSchemes.Contains(SchemeOf(url))) events.Warning($"dropped {Described(url)} from a frame of another site");
        };
    }

    /// <summary>What a dropped address was, without its details (a message carries the sign-in token).</summary>
    private static string Described(string url)
    {
        var scheme = SchemeOf(url);
        if (scheme.Length == 0) return "a call with no address";
        if (scheme != WebViewMessage.AppScheme) return $"a navigation to {scheme}:";
        return WebViewMessage.TryParse(url, "", out var message, out _) ? $"a page message ({scheme}://{message!.Path})" : "a malformed page message";
    }

    /// <summary>The lower-cased scheme of an absolute address, or "" when it has none.</summary>
    private static string SchemeOf(string url)
    {
        var colon = url.IndexOf(':', StringComparison.Ordinal);
        if (colon <= 0 || !char.IsAsciiLetter(url[0])) return "";
        for (var i = 1; i < colon; i++)
        {
            var ch = url[i];
            if (!char.IsAsciiLetterOrDigit(ch) && ch is not ('+' or '-' or '.')) return "";
        }
        return url[..colon].ToLowerInvariant();
    }

    private static bool IsWebAddress(string url) => SchemeOf(url) is "http" or "https";

    private void OnMessage(object? sender, MessageEventArgs e)
    {
        if (disposed) return;
        var id = e.MessageID;
        switch (id)
        {
            case "Page.screencastFrame":
                OnScreencastFrame(e.MessageData.Clone());
                return;
            case "Runtime.bindingCalled":
            case "Page.frameNavigated":
            case "Page.navigatedWithinDocument":
            case "Page.frameDetached":
            case "Runtime.executionContextCreated":
            case "Runtime.executionContextDestroyed":
            case "Runtime.executionContextsCleared":
            case "Page.frameStartedNavigating":
            case "Page.frameRequestedNavigation":
            case "Network.requestWillBeSent":
            case "Network.responseReceived":
            case "Network.loadingFailed":
            case "Page.loadEventFired":
            case "Inspector.targetCrashed":
                var data = e.MessageData.Clone();
                reports.Enqueue(() => OnReport(id, data));
                return;
            default:
                return;
        }
    }

    private async Task OnReport(string id, JsonElement data)
    {
        switch (id)
        {
            case "Page.frameStartedNavigating":
            {
                if (Str(data, "frameId") != mainFrameId) return;
                var url = Str(data, "url");
                var type = Str(data, "navigationType");
                // Another program's address (or a message) never becomes a page: the browser is not to show it.
                if (type.StartsWith("sameDocument", StringComparison.Ordinal) || !BrowserSchemes.Contains(SchemeOf(url))) return;
                current = new Navigation(url);
                currentUrl = url;
                events.Started(url);
                return;
            }
            case "Page.frameRequestedNavigation":
                OnRequestedNavigation(data);
                return;
            case "Runtime.bindingCalled":
                OnBindingCalled(data);
                return;
            case "Page.frameNavigated":
            case "Page.navigatedWithinDocument":
            case "Page.frameDetached":
            case "Runtime.executionContextCreated":
            case "Runtime.executionContextDestroyed":
            case "Runtime.executionContextsCleared":
                frames.Read(id, data);
                return;
            case "Network.requestWillBeSent":
                if (Str(data, "type") == "Document" && Str(data, "frameId") == mainFrameId)
                {
                    if (documentRequests.Count > 64) documentRequests.Clear();
                    documentRequests.Add(Str(data, "requestId"));
                }
                return;
            case "Network.responseReceived":
                if (Str(data, "type") == "Document" && Str(data, "frameId") == mainFrameId && current is { } nav
                    && data.TryGetProperty("response", out var response) && response.TryGetProperty("status", out var status))
                    nav.Status = status.GetInt32();
                return;
            case "Network.loadingFailed":
            {
                if (!documentRequests.Contains(Str(data, "requestId"))) return;
                var text = Str(data, "errorText");
                var canceled = data.TryGetProperty("canceled", out var c) && c.ValueKind == JsonValueKind.True;
                // A navigation replaced by a newer one, or a message or external link caught on its way out.
                if (canceled || text == "net::ERR_ABORTED") return;
                await FailNavigation(current?.Url ?? currentUrl, WebViewErrorCodes.FromNetError(text), text).ConfigureAwait(false);
                return;
            }
            case "Page.loadEventFired":
                await FinishAsync().ConfigureAwait(false);
                return;
            case "Inspector.targetCrashed":
                // Reported once per page; the next load makes a new one.
                lock (gate)
                {
                    if (broken) return;
                    broken = true;
                }
                current = null;
                events.Log(WebViewLogLevel.Critical, "the page crashed");
                events.Error(WebViewErrorCodes.PageCrashed, "The page crashed.");
                return;
        }
    }

    private Task FailNavigation(string url, int code, string message)
    {
        if (current is null || current.Url != url)
        {
            current = new Navigation(url);
            events.Started(url);
        }
        if (current.Failed) return Task.CompletedTask;
        current.Failed = true;
        events.Error(code, message);
        return Task.CompletedTask;
    }

    private async Task FinishAsync()
    {
        var nav = current;
        if (nav is null || nav.Failed || client is not { } session || broken) return;
        var history = await session.SendAsync("Page.getNavigationHistory").ConfigureAwait(false);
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
        // Files, data and about: addresses have no HTTP status; they loaded, so they count as 200.
        events.Finished(nav.Status == 0 ? 200 : nav.Status, url, canGoBack);
        if (visible) Command(ScreenshotAsync);
    }

    /// <summary>The first history entry that is a real page (a new tab begins on about:blank).</summary>
    private static int FirstRealEntry(JsonElement entries) =>
        entries.GetArrayLength() > 0 && entries[0].GetProperty("url").GetString() == "about:blank" ? 1 : 0;

    private async Task ScreenshotAsync()
    {
        var shot = await client!.SendAsync("Page.captureScreenshot", new { format = "png" }).ConfigureAwait(false);
        if (shot?.GetProperty("data").GetString() is { } data) Publish(Convert.FromBase64String(data), 0, 0);
    }

    private void OnScreencastFrame(JsonElement data)
    {
        var session = client;
        _ = Task.Run(async () =>
        {
            try
            {
                var bytes = Convert.FromBase64String(Str(data, "data"));
                var meta = data.GetProperty("metadata");
                var w = meta.TryGetProperty("deviceWidth", out var dw) ? (int)dw.GetDouble() : 0;
                var h = meta.TryGetProperty("deviceHeight", out var dh) ? (int)dh.GetDouble() : 0;
                Publish(bytes, w, h);
            }
            catch (FormatException e) { events.Log(WebViewLogLevel.Info, "bad frame: " + e.Message); }
            finally
            {
                // The browser sends no more frames until this one is acknowledged.
                if (session is not null && data.TryGetProperty("sessionId", out var sid))
                {
                    try { await session.SendAsync("Page.screencastFrameAck", new { sessionId = sid.GetInt32() }).ConfigureAwait(false); }
                    catch (PuppeteerException) { }
                }
            }
        });
    }

    private void Publish(byte[] encoded, int width, int height)
    {
        var version = Interlocked.Increment(ref frameVersion);
        latest = new WebFrame(encoded, version, width, height);
    }

    private static string Str(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";
}

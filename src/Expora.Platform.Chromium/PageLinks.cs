using System.Text.Json;
using System.Text.Json.Nodes;
using PuppeteerSharp;
using static Expora.Platform.Chromium.CdpJson;

namespace Expora.Platform.Chromium;

/// <summary>
/// Where a page's links and navigations outside the web go: the app's scheme becomes a message
/// when the page's own document (the top frame) sent it, as the browser reports it; another
/// program's scheme goes to the app's rules when the user tapped its link, and web links go to
/// the app while links open externally. Sub-frames, pop-ups and sandboxed documents speak for
/// nobody; the browser itself opens nothing.
/// </summary>
internal sealed class PageLinks
{
    // The app's own script world in every frame: page scripts cannot see or call what lives there.
    internal const string World = "__expora";
    private const string Binding = "__exporaPost";

    // Hooks clicks on links, from the app's world. Its listener on the window, capturing, is the
    // first one there (it goes in before any page script), so no page listener can keep a click
    // from it: app-scheme links become messages and links to another program's scheme are never
    // followed by the browser (a user's tap hands them to the app). While links open externally,
    // a web link the page itself did not handle is handed to the app instead.
    private const string HookScript = """
        (() => {
          if (window.__exporaHooked) return;
          window.__exporaHooked = true;
          const post = (kind, url, tapped) => { try { __exporaPost(JSON.stringify({ kind, url, tapped: !!tapped })); } catch (e) {} };
          // While the browser dispatches the user's own click (a page script cannot make one
          // trusted), links the page follows from its handlers count as tapped; the count drops
          // before anything the handlers deferred can run.
          let tapping = 0;
          window.addEventListener('click', e => {
            if (!e.isTrusted) return;
            tapping++;
            setTimeout(() => { tapping--; }, 0);
          }, true);
          const own = new Set(['http', 'https', 'about', 'data', 'blob', 'javascript', 'file', 'filesystem', 'ws', 'wss']);
          const linkOf = e => e.button === 0 && e.target && e.target.closest ? e.target.closest('a[href], area[href]') : null;
          const schemeOf = href => { const m = /^([a-z][a-z0-9+.-]*):/i.exec(href); return m ? m[1].toLowerCase() : ''; };
          window.addEventListener('click', e => {
            const a = linkOf(e);
            if (!a) return;
            const href = a.href;
            const scheme = schemeOf(href);
            if (scheme === 'expora') { e.preventDefault(); post('message', href, e.isTrusted || tapping > 0); return; }
            if (own.has(scheme)) return;
            e.preventDefault();
            post(e.isTrusted ? 'scheme' : 'scheme-untapped', href);
          }, true);
          document.addEventListener('click', e => {
            if (e.defaultPrevented || window.__exporaExternal !== true) return;
            const a = linkOf(e);
            if (!a) return;
            const scheme = schemeOf(a.href);
            if (scheme === 'http' || scheme === 'https') { e.preventDefault(); post('external', a.href); }
          }, true);
        })();
        """;

    // Schemes the browser shows itself; any other is another program's.
    private static readonly HashSet<string> BrowserSchemes = new(StringComparer.Ordinal)
    {
        "http", "https", "about", "data", "blob", "javascript", "file", "filesystem", "ws", "wss",
        "chrome", "chrome-error", "chrome-untrusted", "devtools", "view-source",
    };

    private readonly ChromiumPage owner;
    private readonly PageFrames frames = new(World);
    private volatile bool external;
    private volatile string topFrameId = "";
    private string? externalScriptId;

    public PageLinks(ChromiumPage owner) => this.owner = owner;

    /// <summary>The app world's script contexts, the top frame's first: scripts there see the page's document but not its scripts.</summary>
    public int[] AppWorldContexts() => frames.ContextsTopFirst();

    /// <summary>True for an address the browser shows itself (web pages, data, about:); false for messages and other programs' schemes.</summary>
    public static bool IsBrowserAddress(string url) => BrowserSchemes.Contains(SchemeOf(url));

    /// <summary>A page made anew: the hook and the binding go in before its first document.</summary>
    public async Task OnNewPageAsync(CDPSession session, string mainFrameId)
    {
        topFrameId = mainFrameId;
        frames.Reset(mainFrameId);
        externalScriptId = null;
        session.SessionAttached += OnFrameSession;
        // The debugger tells which frame each script runs in: a navigation's initiating script names
        // the document that started it. It never pauses the page.
        await session.SendAsync("Debugger.enable", new JsonObject { ["maxScriptsCacheSize"] = 0 }).ConfigureAwait(false);
        await session.SendAsync("Debugger.setSkipAllPauses", new JsonObject { ["skip"] = true }).ConfigureAwait(false);
        // Only the app's world has the binding: a page script cannot call it, so whoever calls is the hook.
        await session.SendAsync("Runtime.addBinding", new JsonObject { ["name"] = Binding, ["executionContextName"] = World }).ConfigureAwait(false);
        await session.SendAsync("Page.addScriptToEvaluateOnNewDocument", new JsonObject { ["source"] = HookScript, ["worldName"] = World }).ConfigureAwait(false);
        if (external) await ApplyExternalAsync().ConfigureAwait(false);
    }

    public void SetOpenLinksExternally(bool enabled)
    {
        if (external == enabled) return;
        external = enabled;
        owner.Command(ApplyExternalAsync);
    }

    private async Task ApplyExternalAsync()
    {
        var session = owner.Session!;
        var source = $"window.__exporaExternal = {(external ? "true" : "false")};";
        if (externalScriptId is { } old)
            await session.SendAsync("Page.removeScriptToEvaluateOnNewDocument", new JsonObject { ["identifier"] = old }).ConfigureAwait(false);
        var added = await session.SendAsync("Page.addScriptToEvaluateOnNewDocument", new JsonObject { ["source"] = source, ["worldName"] = World }).ConfigureAwait(false);
        externalScriptId = added?.GetProperty("identifier").GetString();
        foreach (var context in frames.Contexts())
        {
            // A context may go with its frame meanwhile; the next document reads the script above.
            try { await session.SendAsync("Runtime.evaluate", new JsonObject { ["expression"] = source, ["contextId"] = context }).ConfigureAwait(false); }
            catch (PuppeteerException) { }
        }
    }

    /// <summary>A script compiled in the page, read on the connection's thread as it arrives.</summary>
    public void OnScriptParsed(JsonElement data) => frames.OnScriptParsed(data);

    /// <summary>The browser events read here; called on the page's report queue, in order.</summary>
    public async Task<bool> ReadAsync(string method, JsonElement data)
    {
        switch (method)
        {
            case "Network.requestWillBeSent" when TextOf(data, "type") == "Document" && data.TryGetProperty("request", out var request)
                && !IsBrowserAddress(TextOf(request, "url")):
                await OnNavigationOutOfTheWebAsync(TextOf(request, "url"), data).ConfigureAwait(false);
                return true;
            case "Runtime.bindingCalled":
                OnBindingCalled(data);
                return true;
            case "Page.windowOpen":
                // The browser blocks it, or closes it as it appears (ChromiumBrowser).
                owner.Events.Warning($"refused a pop-up ({Origin(TextOf(data, "url"))}){(data.TryGetProperty("userGesture", out var g) && g.ValueKind == JsonValueKind.True ? "" : " that no one tapped for")}");
                return true;
            case "Page.downloadWillBegin":
                owner.Events.Warning($"refused a download ({Origin(TextOf(data, "url"))})");
                return true;
            case "Page.frameNavigated":
            case "Page.navigatedWithinDocument":
            case "Page.frameDetached":
            case "Runtime.executionContextCreated":
            case "Runtime.executionContextDestroyed":
            case "Runtime.executionContextsCleared":
                frames.Read(method, data);
                return true;
            default:
                return false;
        }
    }

    /// <summary>A call of the hook in the app's world; the frame it came from is the browser's word.</summary>
    private void OnBindingCalled(JsonElement data)
    {
        if (TextOf(data, "name") != Binding) return;
        var frame = data.TryGetProperty("executionContextId", out var c) && c.TryGetInt32(out var context) ? frames.FrameOfContext(context) : null;
        string kind, url;
        bool tapped;
        try
        {
            using var doc = JsonDocument.Parse(TextOf(data, "payload"));
            kind = TextOf(doc.RootElement, "kind");
            url = TextOf(doc.RootElement, "url");
            tapped = doc.RootElement.TryGetProperty("tapped", out var t) && t.ValueKind == JsonValueKind.True;
        }
        catch (JsonException)
        {
            owner.Events.Warning("dropped a malformed call of the link hook");
            return;
        }
        string sender, refusal;
        if (kind == "message")
        {
            // A message speaks for the page only from its own document, the top frame.
            if (!WebViewMessage.IsAppMessage(url)) return;
            // A tap: the browser was dispatching the user's click, and the app gave this page the user's input just now.
            if (frames.IsTopDocument(frame, out sender, out refusal)) owner.Events.Message(url, sender, tapped && owner.Input.TakeTap());
            else owner.Events.Warning($"dropped {Described(url)} from {refusal}");
            return;
        }
        if (!frames.IsOfPageOrigin(frame, out refusal))
        {
            owner.Events.Warning($"dropped {Described(url)} from {refusal}");
            return;
        }
        switch (kind)
        {
            case "external" when external && SchemeOf(url) is "http" or "https":
                owner.Events.ExternalLink(url);
                return;
            case "scheme" when SchemeOf(url) is { Length: > 0 } scheme && !BrowserSchemes.Contains(scheme) && scheme != WebViewMessage.AppScheme:
                owner.Events.SchemeLink(url);
                return;
            case "scheme-untapped":
                owner.Events.Warning($"dropped {Described(url)} that no one tapped");
                return;
        }
    }

    /// <summary>
    /// A navigation to an address the browser does not show: the app's scheme or another
    /// program's. The browser names the frame navigated, not who started it; that is read from
    /// the request's initiator: a script, whose frame and world the browser told when it compiled
    /// it. Only a script of the page's own document (the top frame's page world) sends a message
    /// this way; a sub-frame, a pop-up or a sandboxed document never does, and a navigation with
    /// no script behind it (a frame of another site, the browser) neither. The user's taps on
    /// links never come here (the hook takes them), so another program's scheme here is always
    /// dropped: the browser itself never hands it on.
    /// </summary>
    private async Task OnNavigationOutOfTheWebAsync(string url, JsonElement data)
    {
        if (SchemeOf(url) != WebViewMessage.AppScheme)
        {
            owner.Events.Warning($"dropped {Described(url)} that no one tapped");
            return;
        }
        var script = InitiatingScript(data);
        if (script is null)
        {
            owner.Events.Warning($"dropped {Described(url)} from a navigation no script of the page started (a frame of another site, a pop-up or the browser)");
            return;
        }
        // The script's report and the navigation's travel apart: give the first a moment to arrive.
        for (var i = 0; i < ScriptWaitTries && !frames.KnowsScript(script); i++) await Task.Delay(ScriptWaitMs).ConfigureAwait(false);
        // A script's navigation never counts as a tap: only a link followed during the user's click does.
        if (frames.IsTopDocumentScript(script, out var sender, out var refusal)) owner.Events.Message(url, sender, tapped: false);
        else owner.Events.Warning($"dropped {Described(url)} from {refusal}");
    }

    private const int ScriptWaitTries = 10;
    private const int ScriptWaitMs = 20;

    /// <summary>The id of the innermost script on the stack that started a request, or null when no script did.</summary>
    private static string? InitiatingScript(JsonElement request)
    {
        if (!request.TryGetProperty("initiator", out var initiator) || TextOf(initiator, "type") != "script"
            || !initiator.TryGetProperty("stack", out var stack) || !stack.TryGetProperty("callFrames", out var calls)
            || calls.ValueKind != JsonValueKind.Array || calls.GetArrayLength() == 0)
            return null;
        return TextOf(calls[0], "scriptId") is { Length: > 0 } id ? id : null;
    }

    /// <summary>Frames of other sites run in sessions of their own; whatever they ask for outside the web is dropped and said.</summary>
    private void OnFrameSession(object? sender, SessionEventArgs e)
    {
        if (e.Session is not CDPSession child) return;
        child.MessageReceived += (_, m) =>
        {
            if (owner.IsDisposed || m.MessageID != "Page.frameRequestedNavigation") return;
            // The top frame's navigations are read, and said, from the page's own session.
            if (TextOf(m.MessageData, "frameId") == topFrameId) return;
            var url = TextOf(m.MessageData, "url");
            if (!BrowserSchemes.Contains(SchemeOf(url))) owner.Events.Warning($"dropped {Described(url)} from a frame of another site");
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

    /// <summary>Where an address leads, without its path and query.</summary>
    private static string Origin(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Host.Length > 0 ? uri.GetLeftPart(UriPartial.Authority) : SchemeOf(url) + ":";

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
}

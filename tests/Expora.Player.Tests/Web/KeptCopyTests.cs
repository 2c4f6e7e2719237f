using System.Diagnostics;
using System.Text.RegularExpressions;
using Expora.Platform;
using Expora.Platform.Chromium;

namespace Expora.Player.Tests.Web;

/// <summary>
/// Kept copies on real Chromium: a page seen online stands in for itself once its site is
/// gone, with the strip and its date, runs none of its scripts, sends nothing a sender check
/// takes for the organiser's, leads to the other kept pages,
/// says so for a page not kept, and back leaves it as it would the page.
/// </summary>
[Collection("Window")]
public sealed partial class KeptCopyTests : IDisposable
{
    // Each page counts the scripts that ran in it: a copy must count none.
    private const string Page = """
        <!DOCTYPE html><html><head><title>{0}</title></head><body>
          <nav class="uk-navbar-container">bar</nav>
          <main id="m">page {0}</main>
          <a id="next" href="/{1}">next</a>
          <a id="msg" href="expora://agenda?voce=1">salva</a>
          <img src="/nothing.png" onerror="window.ran = (window.ran || 0) + 1">
          <script>window.ran = (window.ran || 0) + 1;</script>
        </body></html>
        """;

    private readonly Engine engine = new();
    private readonly MemoryLogSink log = new();
    private readonly List<string> events = [];
    private bool siteGone;
    private readonly TempFolder folder = new("expora-keptcopy");
    // Closes each connection after its answer: once it is gone, the browser meets a refused connection.
    private readonly LoopbackServer site = new(target =>
        target is "/a" or "/b" or "/c" ? (200, PageOf(target[1..])) : (404, "not here"))
    {
        ContentType = "text/html; charset=utf-8",
    };

    private static string PageOf(string name) =>
        Page.Replace("{0}", name, StringComparison.Ordinal).Replace("{1}", name switch { "a" => "b", "b" => "c", _ => "a" }, StringComparison.Ordinal);

    public KeptCopyTests()
    {
        engine.Application.PersistentDataPath = folder.File("data");
        engine.Logger.AddSink(log);
        WebViewBackends.Use(engine, new ChromiumWebBackend(engine));
    }

    public void Dispose()
    {
        engine.Dispose();
        ChromiumBrowser.Shutdown();
        if (!siteGone) site.Dispose();
        folder.Dispose();
    }

    [Fact]
    public void A_page_seen_online_stands_in_offline_with_its_date_runs_no_script_leads_to_kept_pages_and_back_leaves_it()
    {
        new SceneObject("db").AddComponent<AppDB>();
        Prefs.SetString(AppDB.Instance.authenticationTokenKey, "signed-in");
        var obj = new SceneObject("fair", rect: true);
        ((RectTransform)obj.Transform).SizeDelta = new System.Numerics.Vector2(405, 600);
        var view = obj.AddComponent<WebView>();
        obj.AddComponent<OfflineNotice>();
        obj.AddComponent<RemoveFooterAndHeaderJavascript>();
        obj.AddComponent<PageKeeper>();
        var strip = obj.AddComponent<KeptCopyStrip>();
        var notice = obj.GetComponent<OfflineNotice>()!;
        view.OnPageStarted += (_, url) => events.Add("started " + url[..Math.Min(url.Length, 40)]);
        view.OnPageError += (_, code, _) => events.Add("error " + code);
        var messages = new List<WebViewMessage>();
        view.OnMessageReceived += (_, m) => messages.Add(m);
        var (a, b, c) = (site.BaseUrl + "/a", site.BaseUrl + "/b", site.BaseUrl + "/c");

        // Seen online: a and b are kept (c never is).
        view.LoadUrl(a);
        RunUntil(() => log.Messages.Contains("Page kept: " + a), "a kept");
        RunUntil(() => Evaluate(view, "String(window.ran)") == "2", "the live page's script and handler");
        // The live page speaks for its site: its message passes the handlers' sender check.
        Evaluate(view, "document.getElementById('msg').click()");
        RunUntil(() => messages.Count == 1, "the live page's message");
        Assert.True(PageMessageSender.IsFrom(messages[0], a));
        view.LoadUrl(b);
        RunUntil(() => log.Messages.Contains("Page kept: " + b), "b kept");

        RunUntil(() => KeptPages.Of(engine).TryGet(a, out _) && KeptPages.Of(engine).TryGet(b, out _), "the index of kept pages");
        // The organiser is cut off.
        site.Dispose();
        siteGone = true;

        view.LoadUrl(a);
        RunUntil(() => view.ShowsStandIn && !view.IsLoading && view.Url == a, "a's copy");
        Assert.True(strip.IsShown);
        Assert.False(notice.Panel!.ActiveSelf);
        Assert.Matches(DateText(), strip.DateShown);
        // The copy shows the page as it was, clean, and nothing of it ran: not its script, not its handler.
        Assert.Equal("undefined|page a|none", Evaluate(view, "String(window.ran) + '|' + document.getElementById('m').textContent + '|' + getComputedStyle(document.querySelector('nav')).display"));
        Assert.Equal(a, Evaluate(view, "document.baseURI"));
        // The copy has no origin: what the same link sends, the sender check refuses.
        Evaluate(view, "document.getElementById('msg').click()");
        for (var i = 0; i < 30; i++) engine.Step(0.016f);
        Assert.All(messages.Skip(1), m => Assert.False(PageMessageSender.IsFrom(m, a), "a message from the copy passed as the organiser's: " + PageMessageSender.OriginText(m.SenderUrl)));

        // Its link leads to b, kept too.
        Evaluate(view, "document.getElementById('next').click()");
        RunUntil(() => view.ShowsStandIn && !view.IsLoading && view.Url == b, "b's copy");
        Assert.Equal("page b", Evaluate(view, "document.getElementById('m').textContent"));

        // Back from b's copy goes to a (its copy again), not to b's failed load or its copy.
        Assert.True(view.CanGoBack);
        view.GoBack();
        RunUntil(() => view.ShowsStandIn && !view.IsLoading && view.Url == a, "back to a's copy");
        Assert.Equal("page a", Evaluate(view, "document.getElementById('m').textContent"));

        // c was never kept: the notice says the page did not come.
        Evaluate(view, "location.href = " + System.Text.Json.JsonSerializer.Serialize(c));
        RunUntil(() => notice.IsShown && !strip.IsShown && view.Url == c, "the notice for c");
        RunUntil(() => notice.Panel!.ActiveSelf || !view.IsVisible, "the notice up");
    }

    [GeneratedRegex(@"^\d{1,2} (gennaio|febbraio|marzo|aprile|maggio|giugno|luglio|agosto|settembre|ottobre|novembre|dicembre), \d\d:\d\d$")]
    private static partial Regex DateText();

    private void RunUntil(Func<bool> done, string what, double seconds = 20)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > seconds)
                Assert.Fail($"Timed out waiting for {what}. Events: {string.Join(" | ", events)}\nLog: {string.Join("\n", log.Messages.TakeLast(15))}");
            engine.Step(0.016f);
            Thread.Sleep(2);
        }
    }

    private string Evaluate(WebView view, string script)
    {
        WebViewResult? result = null;
        view.EvaluateJavaScript(script, r => result = r);
        RunUntil(() => result is not null, "evaluation of " + script);
        return result!.Data;
    }
}

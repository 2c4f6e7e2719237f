using System.Diagnostics;
using System.Numerics;

namespace Expora.Platform.Chromium.Tests;

internal sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = [];
    public void Open(string address) => Opened.Add(address);
}

/// <summary>One site and one data folder (so one browser profile) for every browser test of this run.</summary>
public sealed class BrowserFixture : IDisposable
{
    public BrowserFixture()
    {
        DataFolder = Path.Combine(Path.GetTempPath(), "expora-web-tests-" + Environment.ProcessId);
        Site.Add("home", """
            <html><body style="margin:0;background:#00ff00">
              <h1 id="title" class="uk-navbar-container">Home</h1>
              <a id="next" href="/next" style="display:block;width:200px;height:100px;background:#0000ff">next</a>
              <a id="msg" href="expora://login?user_id=7&amp;name=Ana%20Bea&amp;email=a%40b.it&amp;token=t0k">sign in</a>
              <button id="send" onclick="location.href='expora://done?b=2&amp;a=1&amp;b=3'">send</button>
              <input id="field">
            </body></html>
            """);
        Site.Add("next", "<html><body><p id='p'>Next page</p></body></html>");
        Site.Add("anim", "<html><body><div id='b' style='position:absolute;width:40px;height:40px;background:#f00'></div><script>let t=0;(function s(){t++;document.getElementById('b').style.left=(t%200)+'px';requestAnimationFrame(s);})();</script></body></html>");
        Site.Add("cookie", "<html><body><script>document.cookie='sid=abc; path=/; max-age=3600';</script></body></html>");
    }

    internal LoopbackSite Site { get; } = new();

    public string DataFolder { get; }

    public void Dispose()
    {
        Site.Dispose();
        ChromiumBrowser.Shutdown();
        try { Directory.Delete(DataFolder, recursive: true); }
        catch (IOException) { }
    }
}

[CollectionDefinition("browser")]
public sealed class BrowserCollection : ICollectionFixture<BrowserFixture>;

[Collection("browser")]
public sealed class ChromiumWebViewTests : IDisposable
{
    private readonly BrowserFixture fixture;
    private readonly Engine engine = new();
    private readonly MemoryLogSink log = new();
    private readonly List<string> events = [];

    public ChromiumWebViewTests(BrowserFixture fixture)
    {
        this.fixture = fixture;
        engine.Application.PersistentDataPath = fixture.DataFolder;
        engine.Logger.AddSink(log);
        WebViewBackends.Use(engine, new ChromiumWebBackend(engine));
    }

    public void Dispose() => engine.Dispose();

    private string Url(string path) => fixture.Site.Url(path);

    private WebView NewView()
    {
        var obj = new SceneObject("browser", rect: true);
        var rect = (RectTransform)obj.Transform;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(300, 400);
        rect.AnchoredPosition = new Vector2(50, 100);
        var view = obj.AddComponent<WebView>();
        view.OnPageStarted += (_, url) => events.Add($"started {url}");
        view.OnPageFinished += (_, status, url) => events.Add($"finished {status} {url}");
        view.OnPageError += (_, code, message) => events.Add($"error {code} {message}");
        return view;
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; the browser works in its own time.</summary>
    private void RunUntil(Func<bool> done, string what, double seconds = 15)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > seconds) Assert.Fail($"Timed out waiting for {what}. Events: {string.Join(" | ", events)}");
            engine.Step(0.016f);
            Thread.Sleep(2);
        }
    }

    private void Load(WebView view, string url)
    {
        var before = events.Count;
        view.LoadUrl(url);
        RunUntil(() => events.Skip(before).Any(e => e.StartsWith("finished", StringComparison.Ordinal) || e.StartsWith("error", StringComparison.Ordinal)), "load of " + url);
    }

    private WebViewResult Evaluate(WebView view, string script)
    {
        WebViewResult? result = null;
        view.EvaluateJavaScript(script, r => result = r);
        RunUntil(() => result is not null, "evaluation of " + script);
        return result!;
    }

    [Fact]
    public void Load_reports_start_then_finish_with_the_status_and_history_goes_back()
    {
        var view = NewView();
        Load(view, Url("home"));
        Assert.Equal(["started " + Url("home"), "finished 200 " + Url("home")], events);
        Assert.False(view.CanGoBack);

        events.Clear();
        Load(view, Url("missing"));
        Assert.Equal(["started " + Url("missing"), "finished 404 " + Url("missing")], events);
        Assert.True(view.CanGoBack);

        view.GoBack();
        RunUntil(() => view.Url == Url("home") && !view.IsLoading, "back to home");
        Assert.False(view.CanGoBack);

        events.Clear();
        Load(view, "http://127.0.0.1:1/");
        Assert.Equal("started http://127.0.0.1:1/", events[0]);
        Assert.StartsWith("error -312 net::ERR_UNSAFE_PORT", events[1], StringComparison.Ordinal);
    }

    [Fact]
    public void Messages_arrive_with_their_arguments_in_order_and_the_senders_address()
    {
        var view = NewView();
        var messages = new List<WebViewMessage>();
        view.OnMessageReceived += (_, m) => messages.Add(m);
        Load(view, Url("home"));

        Evaluate(view, "document.getElementById('msg').click()");
        RunUntil(() => messages.Count == 1, "the link's message");
        Evaluate(view, "document.getElementById('send').click()");
        RunUntil(() => messages.Count == 2, "the script's message");

        Assert.Equal("login", messages[0].Path);
        Assert.Equal(["user_id", "name", "email", "token"], messages[0].Args.Keys);
        Assert.Equal(["7", "Ana Bea", "a@b.it", "t0k"], messages[0].Args.Values);
        Assert.Equal(Url("home"), messages[0].SenderUrl);
        Assert.Equal("done", messages[1].Path);
        Assert.Equal(["b", "a"], messages[1].Args.Keys);
        Assert.Equal(["3", "1"], messages[1].Args.Values);
        Assert.Equal(Url("home"), messages[1].SenderUrl);
        Assert.Equal(Url("home"), view.Url);
    }

    [Fact]
    public void Scripts_give_results_and_can_hide_elements()
    {
        var view = NewView();
        Load(view, Url("home"));
        var ok = Evaluate(view, "document.getElementById('title').textContent");
        Assert.Equal(("0", "Home"), (ok.ResultCode, ok.Data));
        Assert.Equal("42", Evaluate(view, "40 + 2").Data);
        var failed = Evaluate(view, "nosuchthing.x");
        Assert.NotEqual("0", failed.ResultCode);
        Assert.Contains("nosuchthing", failed.Data, StringComparison.Ordinal);

        var hide = Evaluate(view, "var list = document.getElementsByClassName(\"uk-navbar-container\");for (const elem of list){elem.style.display = \"none\";} ");
        Assert.Equal("0", hide.ResultCode);
        Assert.Equal("none", Evaluate(view, "getComputedStyle(document.getElementById('title')).display").Data);
    }

    [Fact]
    public void Clearing_cookies_removes_a_cookie_the_page_set()
    {
        var view = NewView();
        Load(view, Url("cookie"));
        Assert.Contains("sid=abc", Evaluate(view, "document.cookie").Data, StringComparison.Ordinal);
        WebView.ClearCookies();
        Load(view, Url("next"));
        Assert.DoesNotContain("sid=abc", Evaluate(view, "document.cookie").Data, StringComparison.Ordinal);
    }

    [Fact]
    public void A_tapped_link_opens_externally_when_asked_and_the_page_stays()
    {
        var opener = new RecordingUrlOpener();
        engine.Application.UrlOpener = opener;
        var view = NewView();
        Load(view, Url("home"));
        // A page script calling the hook itself while the option is off opens nothing.
        Evaluate(view, "window.__exporaPost(JSON.stringify({ kind: 'external', url: 'http://elsewhere.test/' }))");
        view.OpenLinksInExternalBrowser = true;
        view.Show(false, WebViewTransitionEdge.None, 0);
        RunUntil(() => view.IsShown, "shown");
        // The link is at (0..200, top of the page, 100 high); the view rests at (50, 100) with 400 of height.
        var rect = engine.GetSystem<WebViewSystem>()!.RestRect(view);
        var top = Evaluate(view, "Math.round(document.getElementById('next').getBoundingClientRect().top + 50)");
        var point = new Vector2(rect.X + 100, rect.YMax - float.Parse(top.Data, System.Globalization.CultureInfo.InvariantCulture));
        engine.Input.ReportPointer(point, true);
        engine.Step(0.016f);
        engine.Input.ReportPointer(point, false);
        RunUntil(() => opener.Opened.Count == 1, "the external link");
        Assert.Equal([Url("next")], opener.Opened);
        Assert.Equal(Url("home"), Evaluate(view, "location.href").Data);
        Assert.Equal(Url("home"), view.Url);
    }

    /// <summary>The browser's process and every process under it.</summary>
    private static List<int> BrowserTree()
    {
        var root = ChromiumBrowser.ProcessId;
        var parents = new Dictionary<int, int>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid)) continue;
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                parents[pid] = int.Parse(fields[1], System.Globalization.CultureInfo.InvariantCulture);
            }
            catch (IOException) { }
        }
        var tree = new List<int> { root };
        for (var i = 0; i < tree.Count; i++) tree.AddRange(parents.Where(p => p.Value == tree[i]).Select(p => p.Key));
        return tree;
    }

    private static HashSet<string> SocketsOf(IEnumerable<int> pids)
    {
        var inodes = new HashSet<string>(StringComparer.Ordinal);
        foreach (var pid in pids)
        {
            try
            {
                foreach (var fd in Directory.EnumerateFileSystemEntries($"/proc/{pid}/fd"))
                    if (new FileInfo(fd).LinkTarget is { } target && target.StartsWith("socket:[", StringComparison.Ordinal)) inodes.Add(target[8..^1]);
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return inodes;
    }

    /// <summary>Inodes of listening TCP sockets (state 0A) on this machine.</summary>
    private static HashSet<string> ListeningTcpSockets()
    {
        var inodes = new HashSet<string>(StringComparer.Ordinal);
        foreach (var table in new[] { "/proc/net/tcp", "/proc/net/tcp6" })
        {
            if (!File.Exists(table)) continue;
            foreach (var line in File.ReadLines(table).Skip(1))
            {
                var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (fields.Length > 9 && fields[3] == "0A") inodes.Add(fields[9]);
            }
        }
        return inodes;
    }

    [Fact]
    public void The_browser_listens_on_no_tcp_port()
    {
        var view = NewView();
        Load(view, Url("home"));
        var tree = BrowserTree();
        Assert.NotEqual(0, tree[0]);
        var listening = ListeningTcpSockets();
        Assert.NotEmpty(listening); // the test site itself listens, so the table is being read
        var open = SocketsOf(tree).Intersect(listening).ToList();
        Assert.True(open.Count == 0, $"the browser listens on {open.Count} TCP socket(s)");
        Assert.DoesNotContain("--remote-debugging-port", File.ReadAllText($"/proc/{tree[0]}/cmdline"), StringComparison.Ordinal);
    }

    [Fact]
    public void A_crashed_page_reports_an_error_and_the_next_load_works()
    {
        var view = NewView();
        Load(view, Url("next"));
        events.Clear();
        view.LoadUrl("chrome://crash");
        RunUntil(() => events.Any(e => e.StartsWith("error", StringComparison.Ordinal)), "the crash");
        Load(view, Url("home"));
        Assert.Equal("finished 200 " + Url("home"), events[^1]);
    }

    [Fact]
    public void A_browser_that_dies_is_reported_and_started_again_on_the_next_load()
    {
        var view = NewView();
        Load(view, Url("next"));
        events.Clear();
        using (var browser = Process.GetProcessById(ChromiumBrowser.ProcessId)) browser.Kill(entireProcessTree: true);
        RunUntil(() => events.Any(e => e.StartsWith("error -2", StringComparison.Ordinal)), "the lost browser");
        Load(view, Url("home"));
        Assert.Equal("finished 200 " + Url("home"), events[^1]);
        Assert.Equal("0", Evaluate(view, "1").ResultCode);
    }

    [Fact]
    public void A_shown_animated_page_keeps_sending_frames_while_another_page_opens()
    {
        var shown = NewView();
        shown.Show(false, WebViewTransitionEdge.None, 0);
        Load(shown, Url("anim"));
        var other = NewView();
        Load(other, Url("next"));
        RunUntil(() => shown.LatestFrame is not null, "a first frame");
        var from = shown.LatestFrame!.Version;
        RunUntil(() => shown.LatestFrame!.Version >= from + 10, "ten more frames of the animation");
    }

    [Fact]
    public void Shown_pages_send_frames()
    {
        // Shown before its first load, as the app's presenters often do.
        var view = NewView();
        view.Show(false, WebViewTransitionEdge.None, 0);
        engine.Step(0.016f);
        Load(view, Url("home"));
        Assert.Equal("finished 200 " + Url("home"), events[^1]);
        RunUntil(() => view.LatestFrame is not null, "a frame");
        var first = view.LatestFrame!;
        Assert.True(first.Encoded.Length > 100);
        Load(view, Url("next"));
        RunUntil(() => view.LatestFrame!.Version > first.Version, "a newer frame");
    }
}

/*
 * Checks WebView's loading, history, showing, closing, scripts and logging against a simulated
 * browser whose pages, links and script results are set by each test. The constructor installs
 * that backend, and NewView makes a view whose callbacks write text lines into the shared events
 * list. Tests then step the engine with Frames or RunUntil and compare the list, which covers
 * order as well as content. Results arrive on later steps, so a call is followed by steps before
 * its outcome is checked, and tests clear the list between phases.
 */
using System.Numerics;

namespace Expora.Platform.Tests.Web;

public sealed class SimulatedWebViewTests : IDisposable
{
    private const string Home = "http://site.test/";
    private const string Next = "http://site.test/next";
    private readonly Engine engine = new();
    private readonly SimulatedWebBackend web = new();
    private readonly MemoryLogSink log = new();
    /// <summary>
    /// Shared by the views of one test; lines do not name their view, so a test with several clears
    /// the list before the next one.
    /// </summary>
    private readonly List<string> events = [];
    private readonly PointerDriver input;

    public SimulatedWebViewTests()
    {
        engine.Logger.AddSink(log);
        WebViewBackends.Use(engine, web);
        input = new PointerDriver(engine, 0.02f);
    }

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// With a start address the page is loaded at once, even though the view is not shown. With
    /// none, nothing is loaded and the test decides what comes first.
    /// </summary>
    private WebView NewView(string start = "")
    {
        var obj = new SceneObject("wv", rect: true);
        var rect = (RectTransform)obj.Transform;
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(200, 300);
        rect.AnchoredPosition = new Vector2(10, 20);
        var view = obj.AddComponent<WebView>();
        view.urlOnStart = start;
        // The handlers are attached before LoadUrl below, so the first load is recorded from its
        // beginning.
        view.OnPageStarted += (_, url) => events.Add($"started {url}");
        view.OnPageFinished += (_, status, url) => events.Add($"finished {status} {url}");
        view.OnPageError += (_, code, message) => events.Add($"error {code} {message}");
        view.OnMessageReceived += (_, m) => events.Add($"message {m.Path} {string.Join(",", m.Args.Select(a => a.Key + "=" + a.Value))} from {m.SenderUrl}");
        if (start.Length > 0) view.LoadUrl(start);
        return view;
    }

    private void Frames(int count)
    {
        for (var i = 0; i < count; i++) engine.Step(0.02f);
    }

    /// <summary>
    /// Steps up to 50 frames, one second of game time, without sleeping. The condition is asked
    /// again in the assertion, so unlike a condition that takes something it must give the same
    /// answer twice.
    /// </summary>
    private void RunUntil(Func<bool> done, int maxFrames = 50)
    {
        for (var i = 0; i < maxFrames && !done(); i++) engine.Step(0.02f);
        Assert.True(done());
    }

    [Fact]
    public void Events_come_on_later_frames_in_browser_order()
    {
        web.AddPage(Home, "home", messageOnLoad: "expora://hello?a=1&b=2");
        var view = NewView(Home);
        // LoadUrl only asks for the page: before the first step there is no address and no event.
        Assert.Null(view.Url);
        Assert.Empty(events);
        // The page's own message is the third event, after the finish. Its address is split into
        // the path "hello" and the arguments a=1 and b=2.
        RunUntil(() => events.Count == 3);
        Assert.Equal(["started " + Home, "finished 200 " + Home, "message hello a=1,b=2 from " + Home], events);
        Assert.Equal(Home, view.Url);

        events.Clear();
        view.LoadUrl("http://site.test/missing");
        // An address without a page still finishes, with status 404. Only a failed connection, as
        // in the next case, gives an error in place of the finish.
        RunUntil(() => events.Count == 2);
        Assert.Equal(["started http://site.test/missing", "finished 404 http://site.test/missing"], events);

        events.Clear();
        web.AddPage(Next).Failure = (-105, "net::ERR_NAME_NOT_RESOLVED");
        view.LoadUrl(Next);
        RunUntil(() => events.Count == 2);
        Assert.Equal(["started " + Next, "error -105 net::ERR_NAME_NOT_RESOLVED"], events);
        Assert.False(view.IsLoading);
    }

    [Fact]
    public void The_start_page_loads_on_the_first_show_unless_a_page_was_asked_for_before()
    {
        web.AddPage(Home);
        web.AddPage(Next);
        var hidden = NewView();
        hidden.urlOnStart = Home;
        Frames(5);
        Assert.Null(hidden.PageOrNull); // never shown: no page, no browser
        Assert.Empty(events);

        Assert.True(hidden.Show(false, WebViewTransitionEdge.None, 0));
        RunUntil(() => events.Count == 2);
        Assert.Equal(["started " + Home, "finished 200 " + Home], events);

        events.Clear();
        var asked = NewView();
        asked.urlOnStart = Home;
        asked.LoadUrl(Next);
        asked.Show(false, WebViewTransitionEdge.None, 0);
        // A fixed number of frames rather than a wait for two events, so that a later load of the
        // start page would show up in the list.
        Frames(10);
        Assert.Equal(["started " + Next, "finished 200 " + Next], events);

        events.Clear();
        var preloaded = NewView();
        preloaded.urlOnStart = Home;
        // Set after the component was added, yet still in time, since no step has run in between.
        // The page then loads without the view being shown.
        preloaded.preloadOnStart = true;
        RunUntil(() => events.Count == 2);
        Assert.Equal(["started " + Home, "finished 200 " + Home], events);
        Assert.False(preloaded.IsShown);
    }

    [Fact]
    public void History_goes_back_and_a_newer_load_silences_the_one_it_replaces()
    {
        web.AddPage(Home, links: new SimulatedLink(Next));
        web.AddPage(Next);
        var view = NewView(Home);
        RunUntil(() => events.Count == 2);
        Assert.False(view.CanGoBack);
        SimulatedWebBackend.FollowLink(view, Next);
        // Both parts are needed: the new address alone would not say that the load has ended.
        RunUntil(() => view.Url == Next && !view.IsLoading);
        Assert.True(view.CanGoBack);
        view.GoBack();
        RunUntil(() => view.Url == Home && !view.IsLoading);
        Assert.False(view.CanGoBack);

        events.Clear();
        // No step runs between the two calls, so the first load is replaced before it reports
        // anything, not even a start.
        view.LoadUrl(Next);
        view.LoadUrl(Home);
        Frames(5);
        Assert.Equal(["started " + Home, "finished 200 " + Home], events);
    }

    [Fact]
    public void Show_and_hide_animate_and_complete_once_at_the_end()
    {
        var view = NewView();
        var done = new List<string>();
        Assert.True(view.Show(true, WebViewTransitionEdge.Bottom, 0.1f, () => done.Add("shown")));
        // A second Show while the first is running is refused, and its callback is dropped:
        // "again" must not appear in the list.
        Assert.False(view.Show(true, WebViewTransitionEdge.Bottom, 0.1f, () => done.Add("again")));
        Assert.True(view.IsVisible);
        engine.Step(0.05f);
        // Halfway through the 0.1 s. The wide range leaves the exact fade curve open and only
        // rules out the two ends.
        Assert.InRange(view.Alpha, 0.01f, 0.99f);
        var rest = new Rect(10, 20, 200, 300);
        // Coming from the bottom edge, the view is still drawn below its resting place, whose
        // lower edge is at y = 20.
        Assert.True(view.DrawRect(rest, new Vector2(405, 720)).Y < 20);
        Assert.Empty(done);
        // 0.05 + 0.06 = 0.11 s, just past the end, so the callback has run once and the view is at
        // rest.
        engine.Step(0.06f);
        Assert.Equal(["shown"], done);
        Assert.Equal(1f, view.Alpha);
        Assert.Equal(rest, view.DrawRect(rest, new Vector2(405, 720)));
        Assert.True(SimulatedWebBackend.PageOf(view).Visible);

        Assert.True(view.Hide(false, WebViewTransitionEdge.None, 0, () => done.Add("hidden")));
        Assert.False(view.Hide(false, WebViewTransitionEdge.None, 0, () => done.Add("again")));
        // The completion of an unanimated hide is checked after one step.
        engine.Step(0.02f);
        Assert.Equal(["shown", "hidden"], done);
        Assert.False(view.IsVisible);
        Assert.False(SimulatedWebBackend.PageOf(view).Visible);
    }

    [Fact]
    public void Back_key_goes_back_then_asks_listeners_and_closes_only_when_none_says_no()
    {
        web.AddPage(Home, links: new SimulatedLink(Next));
        web.AddPage(Next);
        var view = NewView(Home);
        RunUntil(() => events.Count == 2);
        SimulatedWebBackend.FollowLink(view, Next);
        RunUntil(() => view.Url == Next && !view.IsLoading);
        view.Show(false, WebViewTransitionEdge.None, 0);
        engine.Step(0.02f);

        void Back() => input.Key(KeyCode.Escape);

        // The view has one page of history, so the key is spent on going back and the view stays
        // open.
        Back();
        RunUntil(() => view.Url == Home && !view.IsLoading);
        Assert.True(view.IsVisible);

        var answers = new List<bool> { true, false };
        // The listeners read the list when they are asked, so changing an entry later changes
        // their answer.
        view.OnShouldClose += _ => answers[0];
        view.OnShouldClose += _ => answers[1];
        // No history is left, so the listeners decide: one yes and one no keep the view open, two
        // yeses close it.
        Back();
        Assert.True(view.IsVisible);
        answers[1] = true;
        Back();
        Assert.False(view.IsVisible);
    }

    [Fact]
    public void Links_open_externally_when_asked_and_the_page_stays()
    {
        var opener = new RecordingUrlOpener();
        engine.Application.UrlOpener = opener;
        web.AddPage(Home, links: new SimulatedLink(Next));
        var view = NewView(Home);
        RunUntil(() => events.Count == 2);
        view.OpenLinksInExternalBrowser = true;
        SimulatedWebBackend.FollowLink(view, Next);
        RunUntil(() => opener.Opened.Count == 1);
        Assert.Equal([Next], opener.Opened);
        Assert.Equal(Home, view.Url);

        // Only web addresses reach the system handler.
        web.AddPage(Home, links: [new SimulatedLink("file:///etc/passwd"), new SimulatedLink("javascript:alert(1)")]);
        SimulatedWebBackend.FollowLink(view, "file:///etc/passwd");
        SimulatedWebBackend.FollowLink(view, "javascript:alert(1)");
        // Leaves time for a wrong opening to show; the list must still hold just the first
        // address.
        Frames(4);
        Assert.Equal([Next], opener.Opened);
    }

    [Fact]
    public void Scripts_cookies_and_malformed_messages()
    {
        var page = web.AddPage(Home);
        page.Cookies["sid"] = "1";
        web.SetScriptResult("document.title", new WebViewResult("0", "Home"));
        var view = NewView();
        var results = new List<WebViewResult>();
        // Asked before a page is loaded, the script still gets an answer, with the code NoPage, so
        // the caller is not left waiting.
        view.EvaluateJavaScript("1", results.Add);
        view.LoadUrl(Home);
        RunUntil(() => events.Count == 2);
        view.EvaluateJavaScript("document.title", results.Add);
        RunUntil(() => results.Count == 2);
        Assert.Equal([WebViewResult.NoPage, "0"], results.Select(r => r.ResultCode));
        Assert.Equal("Home", results[1].Data);

        // Loading the page has put its cookie into the backend's store, which ClearCookies then
        // empties.
        Assert.Equal("1", web.Cookies["sid"]);
        WebView.ClearCookies();
        Assert.Empty(web.Cookies);

        // "%zz" is not a valid percent escape, so the message is dropped with a warning and raises
        // no event.
        SimulatedWebBackend.SendMessage(view, "expora://p?a=%zz");
        Frames(3);
        Assert.DoesNotContain(events, e => e.StartsWith("message", StringComparison.Ordinal));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("malformed", StringComparison.Ordinal));
    }

    [Fact]
    public void Log_level_gates_the_layers_own_lines()
    {
        web.AddPage(Home);
        var view = NewView();
        WebView.LogLevel = WebViewLogLevel.Off;
        view.LoadUrl(Home);
        // The level governs log lines only; the events still come with it off.
        RunUntil(() => events.Count == 2);
        Assert.DoesNotContain(log.Entries, e => e.Message.StartsWith("[WebView]", StringComparison.Ordinal));

        WebView.LogLevel = WebViewLogLevel.Verbose;
        view.LoadUrl(Home);
        // The list was not cleared, so the second load brings it from two events to four.
        RunUntil(() => events.Count == 4);
        Assert.Contains(log.Entries, e => e.Message.StartsWith("[WebView] 'wv' page finished: 200", StringComparison.Ordinal));
    }
}

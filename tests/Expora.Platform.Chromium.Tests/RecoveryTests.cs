using System.Net;
using System.Net.Sockets;

namespace Expora.Platform.Chromium.Tests;

/// <summary>A page whose renderer crashes, or whose browser dies, comes back by itself.</summary>
public sealed class RecoveryTests(BrowserFixture fixture) : BrowserTest(fixture)
{
    /// <summary>Crashes the renderer of the view's page, and only that one, as a crash of its own would.</summary>
    private static void CrashRenderer(WebView view)
    {
        var session = ((ChromiumPage)view.PageOrNull!).Session!;
        _ = session.SendAsync("Page.crash").ContinueWith(static t => _ = t.Exception, System.Threading.Tasks.TaskScheduler.Default);
    }

    /// <summary>The grey of a picture near its bottom right corner (the page's own background there).</summary>
    private static int Corner(TempFolder folder, WebFrame frame)
    {
        var file = folder.File($"{frame.Version}.pic");
        File.WriteAllBytes(file, frame.Encoded);
        var grey = Expora.Platform.Imaging.PictureFile.ReadGray(file, out var width, out var height)!;
        return grey[((height - 5) * width) + width - 5];
    }

    private List<string> Errors(int from) => log.EntriesFrom(from).Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();

    private string Everything => string.Join(" | ", log.Entries.Select(e => e.Message)) + " || " + string.Join(" | ", events);

    /// <summary>The page is back: loaded again, drawing new frames, and its sign-in link still sends the message.</summary>
    private void AssertBack(WebView view, List<WebViewMessage> messages, int eventsBefore)
    {
        // Taken before the reload: its picture may land before its load finishes.
        var frame = view.LatestFrame?.Version ?? 0;
        RunUntil(() => events.Skip(eventsBefore).Contains("finished 200 " + Url("home")), "the page to load again");
        RunUntil(() => view.LatestFrame is { } f && f.Version > frame, "a new picture");
        var count = messages.Count;
        Evaluate(view, "document.getElementById('msg').click()");
        RunUntil(() => messages.Count > count, "the sign-in message");
        Assert.Equal((Url("home"), "t0k"), (messages[^1].SenderUrl, messages[^1].Args["token"]));
    }

    [Fact]
    public void A_shown_page_comes_back_after_its_renderer_crashes_and_after_the_browser_dies_with_one_line_each()
    {
        var messages = new List<WebViewMessage>();
        var view = NewView();
        view.OnMessageReceived += (_, m) => messages.Add(m);
        ShowNow(view);
        Load(view, Url("home"));
        RunUntil(() => view.LatestFrame is not null, "a first picture");

        var lines = log.Count;
        var before = events.Count;
        // Every picture the view holds while it comes back: the page (green), never the blank page (white) of its new browser page.
        var pictures = new List<WebFrame>();
        void Collect()
        {
            if (view.LatestFrame is { } f) lock (pictures) pictures.Add(f);
        }
        view.FrameLanded += Collect;
        CrashRenderer(view);
        AssertBack(view, messages, before);
        view.FrameLanded -= Collect;
        Assert.True(Errors(lines) is [var line] && line == $"[WebView] a page's renderer crashed; {Url("home")} reloads", Everything);
        using (var folder = new TempFolder("expora-recovery-pictures"))
        {
            lock (pictures) Assert.All(pictures, p => Assert.True(Corner(folder, p) < 200, $"picture {p.Version} is blank"));
        }
        Assert.DoesNotContain(events.Skip(before), e => e.StartsWith("error", StringComparison.Ordinal));

        // A hidden view with a page of its own: it reloads only once it is shown again.
        var hidden = NewView();
        Load(hidden, Url("next"));
        lines = log.Count;
        before = events.Count;
        var browser = ChromiumBrowser.ProcessId;
        ProcessKiller.Kill([browser]);
        AssertBack(view, messages, before);
        Assert.True(Errors(lines) is ["[WebView] the browser crashed or was killed; it starts again and shown pages reload"], Everything);
        Assert.NotEqual(browser, ChromiumBrowser.ProcessId);
        Assert.DoesNotContain(events.Skip(before), e => e.StartsWith("error", StringComparison.Ordinal) || e.EndsWith(Url("next"), StringComparison.Ordinal));

        ShowNow(hidden);
        RunUntil(() => events.Skip(before).Contains("finished 200 " + Url("next")), "the hidden page to reload once shown");
    }

    [Fact]
    public void A_page_that_crashes_again_before_its_reload_finishes_reports_the_crash_instead_of_reloading_for_ever()
    {
        // A picture that never arrives keeps the page loading, so each crash comes before it finishes.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var held = new List<Socket>();
        _ = Task.Run(async () =>
        {
            try { while (true) held.Add(await silent.AcceptSocketAsync()); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        });
        fixture.Site.Add("stuck", $"<html><body><img src='http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/never.png'></body></html>");
        var view = NewView();
        ShowNow(view);
        var lines = log.Count;
        view.LoadUrl(Url("stuck"));
        RunUntil(() => events.Count(e => e == "started " + Url("stuck")) == 1 && StepsDone(30), "the page to start");
        CrashRenderer(view);
        RunUntil(() => events.Count(e => e == "started " + Url("stuck")) == 2 && StepsDone(30), "the reload to start");
        CrashRenderer(view);
        RunUntil(() => events.Any(e => e.StartsWith("error", StringComparison.Ordinal)), "the crash to be reported");

        Assert.Equal("error -1000 The page crashed.", events.Single(e => e.StartsWith("error", StringComparison.Ordinal)));
        Assert.Equal([$"[WebView] a page's renderer crashed; {Url("stuck")} reloads", $"[WebView] a page's renderer crashed again while {Url("stuck")} reloaded"], Errors(lines));
        Assert.Equal(2, events.Count(e => e == "started " + Url("stuck")));
        Load(view, Url("home"));
        Assert.Equal("finished 200 " + Url("home"), events[^1]);
        silent.Stop();
        foreach (var socket in held) socket.Dispose();
    }

    private int steps;

    /// <summary>True once <paramref name="count"/> more frames have run since it last answered true.</summary>
    private bool StepsDone(int count)
    {
        if (++steps < count) return false;
        steps = 0;
        return true;
    }

    [Fact]
    public void A_screencast_the_browser_refuses_is_started_again_with_no_load_to_start_it()
    {
        var view = NewView();
        // Loaded while hidden: no finished load comes after the view is shown.
        Load(view, Url("anim"));
        var until = Environment.TickCount64 + 1000;
        var refused = 0;
        PipeTransport.Refusing = method =>
        {
            if (method != "Page.startScreencast" || Environment.TickCount64 >= until) return false;
            Interlocked.Increment(ref refused);
            return true;
        };
        try
        {
            view.Show(false, WebViewTransitionEdge.None, 0);
            RunUntil(() => Environment.TickCount64 > until, "the browser to stop refusing");
            Assert.True(refused > 0, "the screencast was not refused");
            var after = view.LatestFrame?.Version ?? 0;
            // The page moves every frame: a screencast that runs sends picture after picture.
            RunUntil(() => view.LatestFrame is { } f && f.Version > after + 5, "pictures of the moving page");
        }
        finally
        {
            PipeTransport.Refusing = null;
        }
    }

    [Fact]
    public void A_screencast_that_gave_up_after_its_tries_starts_when_the_view_is_next_shown()
    {
        var view = NewView();
        Load(view, Url("anim"));
        PipeTransport.Refusing = method => method == "Page.startScreencast";
        try
        {
            view.Show(false, WebViewTransitionEdge.None, 0);
            RunUntil(() => log.Entries.Any(e => e.Message.Contains("the page's pictures could not be started", StringComparison.Ordinal)), "the tries to run out", seconds: 20);
            view.Hide(false, WebViewTransitionEdge.None, 0);
            RunUntil(() => !view.IsVisible, "hidden");
            // Shown again and refused again, a little while: this showing's tries must bring the pictures.
            var until = Environment.TickCount64 + 500;
            PipeTransport.Refusing = method => method == "Page.startScreencast" && Environment.TickCount64 < until;
            var after = view.LatestFrame?.Version ?? 0;
            view.Show(false, WebViewTransitionEdge.None, 0);
            RunUntil(() => view.LatestFrame is { } f && f.Version > after + 5, "pictures of the moving page");
        }
        finally
        {
            PipeTransport.Refusing = null;
        }
    }
}

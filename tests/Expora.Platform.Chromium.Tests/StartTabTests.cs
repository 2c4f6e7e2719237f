using PuppeteerSharp;

namespace Expora.Platform.Chromium.Tests;

/// <summary>The tab a new browser opens with becomes the first web view's page; a spare made after it becomes the next one's.</summary>
public sealed class StartTabTests(BrowserFixture fixture) : BrowserTest(fixture)
{
    // The engine is this thread's: the tests wait for the browser here rather than await it elsewhere.
    private IBrowser FreshBrowser()
    {
        ChromiumBrowser.Shutdown();
        Assert.True(ChromiumLocator.TryFind(null, Environment.GetEnvironmentVariable("PATH"), out var exe, out var error), error);
        return ChromiumBrowser.GetAsync(() => new ChromiumLaunch(exe, fixture.DataFolder, (_, _) => { })).GetAwaiter().GetResult();
    }

    private static string[] OpenPages(IBrowser browser) =>
        [.. browser.PagesAsync().GetAwaiter().GetResult().Where(p => !p.IsClosed).Select(p => p.MainFrame.Id + " " + p.Url)];

    [Fact]
    public void The_first_view_gets_the_open_start_tab_with_its_hooks_and_closes_it_when_it_goes()
    {
        var browser = FreshBrowser();
        var start = Assert.Single(OpenPages(browser)).Split(' ')[0];

        var view = NewView();
        var messages = new List<WebViewMessage>();
        view.OnMessageReceived += (_, m) => messages.Add(m);
        Load(view, Url("home"));
        // No window of its own: the view's page is the start tab itself (a spare may have come beside it).
        Assert.Equal([start + " " + Url("home")], OpenPages(browser).Where(p => !p.EndsWith(" about:blank", StringComparison.Ordinal)));

        // The link hook and the sender's address work on it as on any page.
        Evaluate(view, "document.getElementById('msg').click()");
        RunUntil(() => messages.Count == 1, "the link's message");
        Assert.Equal(("login", Url("home")), (messages[0].Path, messages[0].SenderUrl));

        EngineObject.DestroyImmediate(view.SceneObject);
        var closed = false;
        // What may stay is one spare page, never the view's.
        RunUntil(() => closed || (closed = OpenPages(browser).All(p => !p.StartsWith(start + " ", StringComparison.Ordinal))), "the page to close");
        Assert.True(OpenPages(browser).Length <= 1);
    }

    [Fact]
    public void The_next_view_takes_the_spare_page_made_once_the_browser_was_left_alone()
    {
        var delay = ChromiumBrowser.SpareDelay;
        ChromiumBrowser.SpareDelay = TimeSpan.FromMilliseconds(200);
        try
        {
            var browser = FreshBrowser();
            var first = NewView();
            Load(first, Url("home"));
            string[] pages = [];
            RunUntil(() => ChromiumBrowser.SpareReady && (pages = OpenPages(browser)).Length == 2, "the spare page");
            var spare = Assert.Single(pages, p => p.EndsWith(" about:blank", StringComparison.Ordinal)).Split(' ')[0];

            events.Clear();
            var second = NewView();
            Load(second, Url("next"));
            Assert.Equal(["started " + Url("next"), "finished 200 " + Url("next")], events);
            // No window opened at the load: the second view's page is the spare.
            Assert.Contains(spare + " " + Url("next"), OpenPages(browser));
        }
        finally
        {
            ChromiumBrowser.SpareDelay = delay;
        }
    }
}

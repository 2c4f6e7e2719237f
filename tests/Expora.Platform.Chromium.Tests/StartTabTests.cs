using PuppeteerSharp;

namespace Expora.Platform.Chromium.Tests;

/// <summary>The tab a new browser opens with becomes the first web view's page, or closes when none comes.</summary>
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
        // No second window: the view's page is the start tab itself.
        Assert.Equal([start + " " + Url("home")], OpenPages(browser));

        // The link hook and the sender's address work on it as on any page.
        Evaluate(view, "document.getElementById('msg').click()");
        RunUntil(() => messages.Count == 1, "the link's message");
        Assert.Equal(("login", Url("home")), (messages[0].Path, messages[0].SenderUrl));

        EngineObject.DestroyImmediate(view.SceneObject);
        var closed = false;
        RunUntil(() => closed || (closed = OpenPages(browser).Length == 0), "the page to close");
    }

    [Fact]
    public void A_start_tab_no_view_asks_for_closes_and_a_later_view_opens_a_window_of_its_own()
    {
        var lifetime = ChromiumBrowser.StartTabLifetime;
        ChromiumBrowser.StartTabLifetime = TimeSpan.FromMilliseconds(200);
        try
        {
            var browser = FreshBrowser();
            var closed = false;
            RunUntil(() => closed || (closed = OpenPages(browser).Length == 0), "the unclaimed start tab to close");

            var view = NewView();
            Load(view, Url("next"));
            Assert.Equal(["started " + Url("next"), "finished 200 " + Url("next")], events);
            Assert.EndsWith(" " + Url("next"), Assert.Single(OpenPages(browser)), StringComparison.Ordinal);
        }
        finally
        {
            ChromiumBrowser.StartTabLifetime = lifetime;
        }
    }
}

/*
 * Checks when the browser pages of hidden views are closed: after the time in
 * ChromiumWebBackend.DiscardAfter, or once more than two are hidden. The tests hold on to the
 * browser's own IPage objects, because IsClosed still tells what became of a page after its view
 * has let go of it.
 */
using PuppeteerSharp;

namespace Expora.Platform.Chromium.Tests;

/// <summary>Pages of views the user has left give their memory back, and come back at their address when shown.</summary>
public sealed class HiddenPageTests(BrowserFixture fixture) : BrowserTest(fixture)
{
    /// <summary>
    /// Null once the browser page is discarded; the view's ChromiumPage must still be there.
    /// </summary>
    private static IPage? BrowserPageOf(WebView view) => ((ChromiumPage)view.PageOrNull!).BrowserPage;

    private void Hide(WebView view)
    {
        view.Hide(false, WebViewTransitionEdge.None, 0);
        RunUntil(() => !view.IsVisible, "the view to hide");
    }

    [Fact]
    public void A_page_hidden_a_while_closes_and_loads_at_its_address_when_shown_again()
    {
        // The setting is static and so outlives this test; the finally block puts it back even
        // when an assertion fails.
        var after = ChromiumWebBackend.DiscardAfter;
        ChromiumWebBackend.DiscardAfter = TimeSpan.FromMilliseconds(300);
        try
        {
            var view = NewView();
            ShowNow(view);
            Load(view, Url("next"));
            RunUntil(() => view.LatestFrame is not null, "a first picture");
            var open = BrowserPageOf(view)!;

            Hide(view);
            RunUntil(() => open.IsClosed && BrowserPageOf(view) is null, "the hidden page to close");
            // Cleared so that the finish awaited below can only come from the reload.
            events.Clear();
            ShowNow(view);
            RunUntil(() => events.Contains("finished 200 " + Url("next")), "the page to load again once shown");
            Assert.Equal(Url("next"), view.Url);
            Assert.Equal("ok", Evaluate(view, "'ok'").Data);
        }
        finally
        {
            ChromiumWebBackend.DiscardAfter = after;
        }
    }

    [Fact]
    public void Of_the_pages_hidden_only_the_two_most_recent_keep_theirs_and_one_shown_again_keeps_it()
    {
        fixture.Site.Add("third", "<html><body>third</body></html>");
        var views = new List<WebView>();
        foreach (var path in new[] { "home", "next", "third" })
        {
            var view = NewView();
            ShowNow(view);
            Load(view, Url(path));
            views.Add(view);
        }
        var pages = views.ConvertAll(v => BrowserPageOf(v)!);
        // Hidden in the order home, next, third: the third makes one too many, and home goes.
        foreach (var view in views) Hide(view);
        RunUntil(() => pages[0].IsClosed, "the first hidden page to close");
        Assert.False(pages[1].IsClosed || pages[2].IsClosed);

        // Shown again, it is no longer among the hidden: the next one hidden pushes out another.
        ShowNow(views[1]);
        var fourth = NewView();
        ShowNow(fourth);
        Load(fourth, Url("home"));
        Hide(fourth);
        Assert.False(pages[1].IsClosed);
        Assert.False(pages[2].IsClosed);
        // The hidden pages are now third, the fourth view's and this one, so third is the oldest.
        // Being shown in between moved this page to the end of the order.
        Hide(views[1]);
        RunUntil(() => pages[2].IsClosed, "the oldest hidden page to close");
        Assert.False(pages[1].IsClosed);
    }
}

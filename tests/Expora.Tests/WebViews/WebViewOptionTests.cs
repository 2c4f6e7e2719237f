/*
 * Tests the small components that sit beside a WebView and change what it does: external links,
 * spinner, zoom, immersive mode, log level, error handling, local pages and the back-key lock. A
 * test gets an inactive object from NewView, adds and configures components, then activates it and
 * runs frames. Results are read from the view, the logged messages, the simulated backend's list
 * of loads or a recording opener.
 */
using Expora.Platform;

namespace Expora.Tests.WebViews;

public sealed class WebViewOptionTests : AppTestBase
{
    private const string Page = "http://site.test/page";
    private const string Link = "http://elsewhere.test/";

    /// <summary>
    /// Returns the object deactivated, so that a test can add components and set their fields
    /// before they start. The caller must call SetActive(true) once the setup is complete.
    /// </summary>
    private static (SceneObject Go, WebView View) NewView(string start = "")
    {
        var go = new SceneObject("wv", rect: true);
        go.SetActive(false);
        var view = go.AddComponent<WebView>();
        view.urlOnStart = start;
        return (go, view);
    }

    [Fact]
    public void Links_open_externally_only_once_the_page_has_finished()
    {
        var opener = new RecordingUrlOpener();
        Engine.Application.UrlOpener = opener;
        Web.AddPage(Page, links: new SimulatedLink(Link));
        var (go, view) = NewView(Page);
        go.AddComponent<WebViewOpenLinksExternal>().openLinksInExternal = true;
        go.SetActive(true);
        view.LoadUrl(Page);

        RunUntil(() => view.Url == Page && !view.IsLoading);
        // The order matters: the option is written off first and on only after the page has
        // finished, which keeps external opening off during the page's own load.
        Assert.Equal(["Opening links in external browser : False", "Opening links in external browser : True"],
            Messages.Where(m => m.StartsWith("Opening", StringComparison.Ordinal)));
        Assert.True(view.OpenLinksInExternalBrowser);

        SimulatedWebBackend.FollowLink(view, Link);
        RunUntil(() => opener.Opened.Count == 1);
        // The unchanged address shows that the link went to the opener instead of the view, not to
        // both.
        Assert.Equal(Page, view.Url);
        Assert.Equal([Link], opener.Opened);
    }

    [Fact]
    public void Switched_off_it_adds_nothing()
    {
        Web.AddPage(Page);
        var (go, view) = NewView(Page);
        // The flag openLinksInExternal is left untouched, so this covers the default: the
        // component is present but neither changes the view nor logs.
        go.AddComponent<WebViewOpenLinksExternal>();
        go.SetActive(true);
        view.LoadUrl(Page);
        RunUntil(() => view.Url == Page && !view.IsLoading);
        Assert.False(view.OpenLinksInExternalBrowser);
        Assert.DoesNotContain(Messages, m => m.StartsWith("Opening", StringComparison.Ordinal));
    }

    [Fact]
    public void Option_components_set_their_options_before_the_first_frame()
    {
        var (go, view) = NewView();
        var spinner = go.AddComponent<WebViewSpinner>();
        spinner.enableLoadingSpinner = true;
        spinner.loadingText = "Caricamento...";
        go.AddComponent<WebViewZoom>().enableZoom = true;
        go.AddComponent<WebViewImmersiveMode>().immersiveModeEnabled = true;
        // Both components write the same static level, so Off replaces Verbose. Being static, the
        // level is not tied to this view.
        go.AddComponent<WebViewDebugLevel>().logLevel = WebViewLogLevel.Verbose;
        go.AddComponent<WebViewDebugLevel>().logLevel = WebViewLogLevel.Off;
        go.SetActive(true);
        // Activation alone does not apply the options; the first frame does, as the same check
        // after Frames(1) shows.
        Assert.False(view.ShowSpinnerWhileLoading);

        Frames(1);
        Assert.True(view.ShowSpinnerWhileLoading);
        Assert.Equal("Caricamento...", view.SpinnerText);
        Assert.True(view.ZoomEnabled);
        Assert.True(view.ImmersiveMode);
        Assert.Equal(WebViewLogLevel.Off, WebView.LogLevel); // whichever acts last
    }

    [Fact]
    public void The_error_handler_receives_failed_loads()
    {
        Web.AddPage(Page).Failure = (-105, "net::ERR_NAME_NOT_RESOLVED");
        var (go, view) = NewView(Page);
        var errors = new List<(int, string)>();
        go.AddComponent<WebviewErrorHandler>().onPageError = (_, code, message) => errors.Add((code, message));
        go.SetActive(true);
        view.LoadUrl(Page);
        RunUntil(() => errors.Count == 1);
        Assert.Equal((-105, "net::ERR_NAME_NOT_RESOLVED"), errors[0]);
    }

    [Fact]
    public void Local_pages_load_from_the_packaged_assets_and_stay_inside_them()
    {
        Engine.Application.StreamingAssetsPath = Path.Combine(DataDir, "assets");
        var (go, _) = NewView();
        var local = go.AddComponent<LoadWebviewFromLocalResources>();
        local.filePath = "pages/privacy.html";
        local.loadOnStart = true;
        go.SetActive(true);
        Frames(1);
        var expected = new Uri(Path.Combine(DataDir, "assets", "pages", "privacy.html")).AbsoluteUri;
        Assert.Equal([expected], Web.Loads);

        // A filePath that is set wins over the argument, so the same address is loaded a second
        // time.
        local.LoadFromStreamingAssets("ignored.html");
        Assert.Equal([expected, expected], Web.Loads);

        // Covers a parent step, where assets/../secret.html resolves to a place beside assets, a
        // rooted path, for which Path.Combine would discard the folder before it, and no name in
        // either the field or the argument.
        foreach (var bad in new[] { "../secret.html", "/etc/passwd", "" })
        {
            local.filePath = bad;
            Assert.Throws<InvalidOperationException>(() => local.LoadFromStreamingAssets(""));
        }
        // The count is still the two loads from before, so the refused paths threw before a
        // request reached the backend.
        Assert.Equal(2, Web.Loads.Count);
    }

    [Fact]
    public void The_close_lock_keeps_the_view_open_on_the_back_key()
    {
        Web.AddPage(Page);
        var (locked, lockedView) = NewView(Page);
        locked.AddComponent<DisableCloseWithBackBtn>();
        locked.SetActive(true);
        lockedView.LoadUrl(Page);
        RunUntil(() => lockedView.Url == Page && !lockedView.IsLoading);
        lockedView.Show(false, WebViewTransitionEdge.None, 0);
        Frames(2);
        Assert.True(lockedView.IsShown);

        Pointer.Key(KeyCode.Escape);
        Frames(1);
        Assert.True(lockedView.IsShown);

        // The same view without the lock closes.
        var (_, plainView) = NewView(Page);
        // This half is the control: without it, the first would also pass if Escape had no effect
        // on any view. The locked view is still open while this one closes.
        plainView.SceneObject.SetActive(true);
        plainView.LoadUrl(Page);
        RunUntil(() => plainView.Url == Page && !plainView.IsLoading);
        plainView.Show(false, WebViewTransitionEdge.None, 0);
        Frames(2);
        Pointer.Key(KeyCode.Escape);
        Frames(1);
        Assert.False(plainView.IsVisible);
    }
}

using System.Diagnostics;
using Expora.Platform;
using Expora.Platform.Chromium;
using Raylib_cs;

namespace Expora.Player.Tests.Web;

/// <summary>
/// What a web view with the clean-up injector hands the window on real Chromium: every picture
/// the window would draw, from the tap on, decoded and looked at.
/// </summary>
[Collection("Window")]
public sealed class CleanPageFramesTests : LoopbackSiteTest
{
    private readonly Engine engine = new();
    private readonly MemoryLogSink log = new();

    public CleanPageFramesTests()
        : base("expora-cleanframes")
    {
        // A dark bar along the top edge, a yellow page under it: the top-left pixel tells which shows.
        const string Page = """
            <html><body style="margin:0;background:#ffcc00">
              <nav class="uk-navbar-container" style="height:80px;background:#1f2933"><a id="next" href="/second">next</a></nav>
              <main style="height:400px">{0}</main>
              <section class="uk-section-secondary" style="background:#1f2933;height:100px">footer</section>
            </body></html>
            """;
        Site.Add("first", string.Format(System.Globalization.CultureInfo.InvariantCulture, Page, "first"));
        Site.Add("second", string.Format(System.Globalization.CultureInfo.InvariantCulture, Page, "second"));
        // Its own scripts break what the clean-up would use, were it in their world, before the bar comes.
        Site.Add("hostile", string.Format(System.Globalization.CultureInfo.InvariantCulture, Page, "hostile").Replace("<body", """
            <head><script>
              window.MutationObserver = function () { this.observe = () => {}; };
              Element.prototype.matches = () => false;
              Element.prototype.querySelectorAll = () => [];
            </script></head><body
            """, StringComparison.Ordinal));
        engine.Application.PersistentDataPath = Folder.File("data");
        engine.Logger.AddSink(log);
        WebViewBackends.Use(engine, new ChromiumWebBackend(engine));
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            engine.Dispose();
            ChromiumBrowser.Shutdown();
        }
        base.Dispose(disposing);
    }

    private enum Look { Bar, Page, Other }

    private static Look LookOf(WebFrame frame)
    {
        var image = Raylib.LoadImageFromMemory(".jpg", frame.Encoded);
        try
        {
            // A picture that could not be decoded has width 0 and counts as Other, matching
            // neither expectation.
            if (image.Width == 0) return Look.Other;
            // Pixel (4, 4) lies inside the 80-pixel bar when it is shown. The bar's #1f2933 is
            // (31, 41, 51) and gives Bar; the page's #ffcc00 is (255, 204, 0) and gives Page. The
            // wide ranges absorb JPEG loss.
            var c = Raylib.GetImageColor(image, 4, 4);
            if (c.R < 100 && c.G < 100 && c.B < 100) return Look.Bar;
            return c.R > 200 && c.G is > 170 and < 230 && c.B < 80 ? Look.Page : Look.Other;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private WebView NewView(bool injector, Action<WebView>? onFinished = null)
    {
        var obj = new SceneObject("fair", rect: true);
        ((RectTransform)obj.Transform).SizeDelta = new System.Numerics.Vector2(405, 600);
        var view = obj.AddComponent<WebView>();
        if (injector) obj.AddComponent<RemoveFooterAndHeaderJavascript>();
        // Runs as each page finishes loading, which lets a test start its own script at that
        // moment.
        if (onFinished is not null) view.OnPageFinished += (v, _, _) => onFinished(v);
        return view;
    }

    /// <summary>
    /// Runs 60 Hz frames from <paramref name="begin"/> until the load has finished and a picture
    /// is drawn, then half a second more; the look of every new picture the window would draw
    /// after the load finished, in order.
    /// </summary>
    private List<Look> Watch(WebView view, Action begin)
    {
        var finished = false;
        void OnFinished(WebView v, int s, string u) => finished = true;
        view.OnPageFinished += OnFinished;
        var looks = new List<Look>();
        // A frame left from an earlier page must not count as new, so its version is noted before
        // the load begins.
        long seen = view.LatestFrame?.Version ?? 0;
        begin();
        var watch = Stopwatch.StartNew();
        double? drawnAt = null;
        // Ends half a second after the first recorded picture, or at 20 seconds if there is none:
        // a first picture at 1.2 s stops the loop at about 1.7 s. The extra time catches a bar
        // that appears late.
        while (watch.Elapsed.TotalSeconds < 20 && (drawnAt is null || watch.Elapsed.TotalSeconds - drawnAt < 0.5))
        {
            engine.Step(1 / 60f);
            // Versions seen before the load finishes are not marked as seen, so a picture made
            // earlier but still the latest at that point is examined too.
            if (finished && view.HasLoadedPage && view.LatestFrame is { } frame && frame.Version != seen)
            {
                seen = frame.Version;
                looks.Add(LookOf(frame));
                drawnAt ??= watch.Elapsed.TotalSeconds;
            }
            Thread.Sleep(16);
        }
        // Lets the same view be watched again, each call with its own finished flag.
        view.OnPageFinished -= OnFinished;
        return looks;
    }

    [Fact]
    public void A_page_with_the_injector_is_first_drawn_with_its_bar_hidden_on_show_and_on_a_link_followed()
    {
        var view = NewView(injector: true);
        view.urlOnStart = Site.Url("first");

        var shown = Watch(view, () => view.Show(false, WebViewTransitionEdge.None, 0));
        Assert.Contains(Look.Page, shown);
        Assert.DoesNotContain(Look.Bar, shown);

        var followed = Watch(view, () => view.LoadUrl(Site.Url("second")));
        Assert.Contains(Look.Page, followed);
        Assert.DoesNotContain(Look.Bar, followed);
        Assert.Equal(2, log.Entries.Count(e => e.Message == "Running JS"));
    }

    [Fact]
    public void The_early_clean_up_alone_keeps_the_bar_out_of_every_picture_whatever_the_page_does_to_its_own_scripts_world()
    {
        // No page-finished scripts here: only the injector's script at the start of each document.
        var early = NewView(injector: false);
        early.DocumentStartScript = NewView(injector: true).DocumentStartScript;
        Assert.NotNull(early.DocumentStartScript);
        early.urlOnStart = Site.Url("hostile");
        var shown = Watch(early, () => early.Show(false, WebViewTransitionEdge.None, 0));
        Assert.Contains(Look.Page, shown);
        Assert.DoesNotContain(Look.Bar, shown);
        Assert.DoesNotContain(Look.Other, shown);
    }

    [Fact]
    public void A_page_without_the_clean_up_is_first_drawn_as_itself_never_as_the_blank_page_before_it()
    {
        var plain = NewView(injector: false);
        plain.urlOnStart = Site.Url("first");
        var shown = Watch(plain, () => plain.Show(false, WebViewTransitionEdge.None, 0));
        Assert.NotEmpty(shown);
        Assert.All(shown, look => Assert.Equal(Look.Bar, look));
    }
}

using System.Text.Json;
using System.Text.Json.Nodes;
using PuppeteerSharp;

namespace Expora.Platform.Chromium;

/// <summary>
/// The pictures of one page: its viewport, the screencast while its view is shown, a screenshot
/// when something changed, and the newest frame. A screencast the browser refuses to start
/// (it does so while a navigation swaps the page's document) is started again until it runs, so
/// a shown page always draws its changes. Each navigation's pictures are held back from its
/// start until the browser says its document replaced the one before: the first picture shown
/// of a page is the page, never the blank or the earlier one it replaces. A page that paints
/// nothing is pictured a short while after its load, one that takes long to load once it has
/// waited long.
/// </summary>
internal sealed class PageScreencast(ChromiumPage owner)
{
    // About five seconds of tries, then one line says the pictures stopped.
    private const int MaxRetries = 50;
    private const int RetryDelayMs = 100;

    // A loaded page that has sent no picture of itself by then (it painted nothing) is pictured as it is.
    private const int PaintBoundMs = 300;
    // A page still loading after this is pictured as it is so far.
    private const int LoadBoundMs = 3000;

    private long frameVersion;
    private volatile WebFrame? latest;

    // Pictures in the order the browser sent them: one that arrives before another never replaces it.
    private long arrivals;
    private readonly Lock gate = new();
    // Held from each navigation's start until its document is in (and before the first).
    private bool holding = true;
    private bool heldLoaded;
    private long heldNavigation;
    private long publishedSeq;
    private long staleBefore;
    private long committedAt;
    private volatile bool visible;
    private volatile bool running;
    private int retries;
    private (int Width, int Height, float Scale) viewport = (405, 720, 1f);

    public WebFrame? Latest => latest;

    public bool Visible => visible;

    public void SetVisible(bool value)
    {
        if (visible == value) return;
        visible = value;
        // Each showing gets its tries afresh: a screencast that gave up once is not given up for good.
        if (value) Interlocked.Exchange(ref retries, 0);
        owner.Command(value ? ShowAsync : StopAsync);
    }

    public void SetViewport(int width, int height, float scale)
    {
        viewport = (width, height, scale);
        owner.Command(ApplyViewportAsync);
    }

    /// <summary>
    /// A page made anew (the first, or after a crash or a discard): its viewport is set and, when
    /// shown, its screencast starts. Until its load starts it is the browser's blank page, which
    /// is held: the view keeps the picture it had.
    /// </summary>
    public Task OnNewPageAsync()
    {
        running = false;
        lock (gate)
        {
            holding = true;
            heldLoaded = false;
            heldNavigation = 0;
        }
        return ApplyViewportAsync();
    }

    /// <summary>A navigation started (report queue): its pictures are held until its document is in.</summary>
    public void OnStarted(long navigation)
    {
        lock (gate)
        {
            holding = true;
            heldLoaded = false;
            heldNavigation = navigation;
        }
        ReleaseAfter(navigation, LoadBoundMs, whileLoading: true);
    }

    /// <summary>
    /// The document of <paramref name="navigation"/> replaced the one before (report queue, on
    /// the browser's word): frames from now on show it, painted with whatever the app's
    /// start-of-document scripts did to it. Those that landed before show the page it replaced
    /// (or the blank one) and are dropped.
    /// </summary>
    public void OnCommitted(long navigation)
    {
        lock (gate)
        {
            if (!holding || heldNavigation != navigation) return;
            holding = false;
            staleBefore = committedAt = Interlocked.Read(ref arrivals);
        }
    }

    /// <summary>
    /// The page finished a load: a shown page whose screencast is not running starts it, and one
    /// that has sent no picture of its document a while after is pictured as it is; a hidden
    /// page is pictured now, so that it shows as it is when it is next shown.
    /// </summary>
    public void OnLoaded(long navigation)
    {
        bool held;
        lock (gate)
        {
            held = holding && heldNavigation == navigation;
            if (held) heldLoaded = true;
        }
        if (held)
        {
            ReleaseAfter(navigation, PaintBoundMs, whileLoading: false);
            return;
        }
        if (!visible)
        {
            owner.Command(ScreenshotAsync);
            return;
        }
        if (!running) owner.Command(ShowAsync);
        _ = Task.Delay(PaintBoundMs).ContinueWith(_ =>
        {
            bool none;
            lock (gate) none = !holding && heldNavigation == navigation && publishedSeq <= committedAt;
            if (none && visible) owner.Command(ScreenshotAsync);
        }, TaskScheduler.Default);
    }

    /// <summary>
    /// The picture goes: the newest becomes a blank one (white, as the browser's blank page), and
    /// frames sent before this call, already on their way, are dropped when they land.
    /// </summary>
    public void Forget()
    {
        lock (gate)
        {
            var seq = Interlocked.Increment(ref arrivals);
            staleBefore = seq;
            PublishLocked(BlankPicture, 1, 1, seq, blank: true);
        }
        owner.Events.FrameLanded();
    }

    // A white pixel (PNG), stretched over the view.
    private static readonly byte[] BlankPicture = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAIAAACQd1PeAAAADElEQVR4nGP4//8/AAX+Av4N70a4AAAAAElFTkSuQmCC");

    /// <summary>The load failed: the browser's error page shows as usual.</summary>
    public void OnFailed(long navigation) => Release(navigation);

    private void ReleaseAfter(long navigation, int ms, bool whileLoading) =>
        _ = Task.Delay(ms).ContinueWith(_ => Release(navigation, whileLoading), TaskScheduler.Default);

    /// <summary>Ends the hold of <paramref name="navigation"/> before its document was said to be in: a picture of the page as it is now.</summary>
    private void Release(long navigation, bool onlyWhileLoading = false)
    {
        lock (gate)
        {
            // The load bound gives way to the paint's bound once the page has loaded.
            if (!holding || heldNavigation != navigation || (onlyWhileLoading && heldLoaded)) return;
            holding = false;
            // What was held may be of the page before: the screenshot shows this one.
            staleBefore = Interlocked.Read(ref arrivals);
        }
        owner.Command(ScreenshotAsync, needsPage: false);
    }

    private async Task ApplyViewportAsync()
    {
        var (w, h, s) = viewport;
        await owner.BrowserPage!.SetViewportAsync(new ViewPortOptions
        {
            Width = Math.Max(1, (int)MathF.Round(w / s)),
            Height = Math.Max(1, (int)MathF.Round(h / s)),
            DeviceScaleFactor = s,
        }).ConfigureAwait(false);
        // A running screencast keeps its old size: it is started again.
        if (visible) await ShowAsync().ConfigureAwait(false);
    }

    private async Task ShowAsync()
    {
        if (!visible) return;
        var session = owner.Session!;
        try
        {
            if (running) await session.SendAsync("Page.stopScreencast").ConfigureAwait(false);
            await session.SendAsync("Page.startScreencast", new JsonObject
            {
                ["format"] = "jpeg",
                ["quality"] = 85,
                ["maxWidth"] = viewport.Width,
                ["maxHeight"] = viewport.Height,
                ["everyNthFrame"] = 1,
            }).ConfigureAwait(false);
            running = true;
            Interlocked.Exchange(ref retries, 0);
        }
        catch (PuppeteerException e)
        {
            running = false;
            RetryLater(e.Message);
            return;
        }
        // A held page gets its picture when its hold ends; one now would only delay that.
        bool isHeld;
        lock (gate) isHeld = holding;
        if (!isHeld) await ScreenshotAsync().ConfigureAwait(false);
    }

    private void RetryLater(string why)
    {
        var attempt = Interlocked.Increment(ref retries);
        if (attempt > MaxRetries) return;
        if (attempt == MaxRetries)
        {
            owner.Events.Log(WebViewLogLevel.Critical, "the page's pictures could not be started: " + why);
            return;
        }
        owner.Events.Log(WebViewLogLevel.Verbose, "the page's pictures did not start, trying again: " + why);
        _ = Task.Delay(RetryDelayMs).ContinueWith(_ =>
        {
            if (visible && !running) owner.Command(ShowAsync);
        }, TaskScheduler.Default);
    }

    private async Task StopAsync()
    {
        if (!running) return;
        running = false;
        try { await owner.Session!.SendAsync("Page.stopScreencast").ConfigureAwait(false); }
        catch (PuppeteerException) { }
    }

    private async Task ScreenshotAsync()
    {
        if (owner.Session is null) return;
        try
        {
            var shot = await owner.Session.SendAsync("Page.captureScreenshot", new JsonObject { ["format"] = "png" }).ConfigureAwait(false);
            var seq = Interlocked.Increment(ref arrivals);
            if (shot?.GetProperty("data").GetString() is { } data) Offer(Convert.FromBase64String(data), 0, 0, seq);
        }
        catch (PuppeteerException e)
        {
            // The screencast's next frame shows the page as well.
            owner.Events.Log(WebViewLogLevel.Verbose, "no screenshot: " + e.Message);
        }
    }

    /// <summary>
    /// A frame of the screencast, read on the connection's thread while the message is current:
    /// acknowledged at once, so the browser goes on with the next one while this one is decoded,
    /// and published for whoever draws the view.
    /// </summary>
    public void OnFrame(CDPSession session, JsonElement data)
    {
        var received = UnixMs();
        var seq = Interlocked.Increment(ref arrivals);
        if (data.TryGetProperty("sessionId", out var sid) && sid.TryGetInt32(out var id)) _ = AckAsync(session, id);
        byte[] bytes;
        try
        {
            // Straight from the message's UTF-8: no text copy of the picture on the way.
            bytes = data.GetProperty("data").GetBytesFromBase64();
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or KeyNotFoundException)
        {
            owner.Events.Log(WebViewLogLevel.Info, "bad frame: " + e.Message);
            return;
        }
        var w = 0;
        var h = 0;
        if (data.TryGetProperty("metadata", out var meta))
        {
            if (meta.TryGetProperty("deviceWidth", out var dw) && dw.TryGetDouble(out var dwv)) w = (int)dwv;
            if (meta.TryGetProperty("deviceHeight", out var dh) && dh.TryGetDouble(out var dhv)) h = (int)dhv;
        }
        Offer(bytes, w, h, seq, received);
    }

    private static async Task AckAsync(CDPSession session, int id)
    {
        try { await session.SendAsync("Page.screencastFrameAck", new JsonObject { ["sessionId"] = id }).ConfigureAwait(false); }
        catch (Exception e) when (e is PuppeteerException or ObjectDisposedException or InvalidOperationException) { }
    }

    private static double UnixMs() => (DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;

    /// <summary>A picture that arrived as number <paramref name="seq"/>: shown, or dropped while held or when a newer one is out.</summary>
    private void Offer(byte[] encoded, int width, int height, long seq, double received = 0)
    {
        lock (gate)
        {
            if (seq <= staleBefore) return;
            if (holding || seq <= publishedSeq) return;
            PublishLocked(encoded, width, height, seq, received);
        }
        owner.Events.FrameLanded();
    }

    private void PublishLocked(byte[] encoded, int width, int height, long seq, double received = 0, bool blank = false)
    {
        publishedSeq = seq;
        latest = new WebFrame(encoded, ++frameVersion, width, height) { ReceivedAt = received, Blank = blank };
    }
}

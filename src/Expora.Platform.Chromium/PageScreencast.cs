using System.Text.Json;
using System.Text.Json.Nodes;
using PuppeteerSharp;

namespace Expora.Platform.Chromium;

/// <summary>
/// The pictures of one page: its viewport, the screencast while its view is shown, a screenshot
/// when something changed, and the newest frame. A screencast the browser refuses to start
/// (it does so while a navigation swaps the page's document) is started again until it runs, so
/// a shown page always draws its changes. While holding is on, each navigation's pictures are
/// held back from its start until the app's scripts for it have answered; then a picture taken
/// after them is shown first (or, past a short bound, the newest one held).
/// </summary>
internal sealed class PageScreencast(ChromiumPage owner)
{
    // About five seconds of tries, then one line says the pictures stopped.
    private const int MaxRetries = 50;
    private const int RetryDelayMs = 100;

    // A page whose scripts never answer still appears, as it is.
    private const int AnswerBoundMs = 600;
    // A page still loading after this shows what it has so far.
    private const int LoadBoundMs = 3000;

    private long frameVersion;
    private volatile WebFrame? latest;

    // Pictures in the order the browser sent them: one that arrives before another never replaces it.
    private long arrivals;
    private readonly Lock gate = new();
    private volatile bool holdMode;
    private bool holding;
    private bool heldLoaded;
    private long heldNavigation;
    private (byte[] Encoded, int Width, int Height, long Seq)? held;
    private long publishedSeq;
    private long staleBefore;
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

    /// <summary>A page made anew: its viewport is set and, when shown, its screencast starts.</summary>
    public Task OnNewPageAsync()
    {
        running = false;
        return ApplyViewportAsync();
    }

    /// <summary>
    /// The page finished a load: a shown page takes a picture, and a screencast that is not
    /// running starts. A held navigation waits for its release instead of a picture of its own,
    /// which would show the page before the app's scripts and delay their answers.
    /// </summary>
    public void OnLoaded(long navigation)
    {
        bool held;
        lock (gate)
        {
            held = holding && heldNavigation == navigation;
            if (held) heldLoaded = true;
        }
        if (held) ReleaseAfter(navigation, AnswerBoundMs, whileLoading: false);
        if (!visible || (held && running)) return;
        owner.Command(running ? ScreenshotAsync : ShowAsync);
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
            held = null;
            PublishLocked(BlankPicture, 1, 1, seq, blank: true);
        }
        owner.Events.FrameLanded();
    }

    // A white pixel (PNG), stretched over the view.
    private static readonly byte[] BlankPicture = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAIAAACQd1PeAAAADElEQVR4nGP4//8/AAX+Av4N70a4AAAAAElFTkSuQmCC");

    public void SetHoldPictures(bool enabled)
    {
        holdMode = enabled;
        if (enabled)
        {
            // Before its first navigation a page is the browser's blank one: held as well.
            lock (gate)
            {
                if (publishedSeq == 0 && heldNavigation == 0) holding = true;
            }
            return;
        }
        long navigation;
        lock (gate) navigation = heldNavigation;
        ShowHeld(navigation);
    }

    /// <summary>A navigation started (report queue): its pictures are held when holding is on.</summary>
    public void OnStarted(long navigation)
    {
        if (!holdMode) return;
        lock (gate)
        {
            holding = true;
            heldLoaded = false;
            heldNavigation = navigation;
            held = null;
        }
        ReleaseAfter(navigation, LoadBoundMs, whileLoading: true);
    }

    /// <summary>The load failed: the browser's error page shows as usual.</summary>
    public void OnFailed(long navigation) => owner.Command(() => ReleaseAsync(navigation), needsPage: false);

    /// <summary>The app's scripts for <paramref name="navigation"/> answered (command queue): a fresh picture, then the stream.</summary>
    public async Task ReleaseAsync(long navigation)
    {
        lock (gate)
        {
            if (!holding || heldNavigation != navigation) return;
        }
        // A hidden page is pictured too, so that it shows as it is when it is next shown.
        if (owner.Session is not { } session)
        {
            ShowHeld(navigation);
            return;
        }
        try
        {
            var shot = await session.SendAsync("Page.captureScreenshot", new JsonObject { ["format"] = "jpeg", ["quality"] = 85, ["optimizeForSpeed"] = true }).ConfigureAwait(false);
            var seq = Interlocked.Increment(ref arrivals);
            if (shot?.GetProperty("data").GetString() is { } data)
            {
                var bytes = Convert.FromBase64String(data);
                lock (gate)
                {
                    if (!holding || heldNavigation != navigation) return;
                    holding = false;
                    held = null;
                    // Frames sent before this picture may show the page before the scripts.
                    staleBefore = seq;
                    PublishLocked(bytes, 0, 0, seq);
                }
                owner.Events.FrameLanded();
                return;
            }
        }
        catch (Exception e) when (e is PuppeteerException or ObjectDisposedException or InvalidOperationException)
        {
            owner.Events.Log(WebViewLogLevel.Verbose, "no picture after the page's scripts: " + e.Message);
        }
        ShowHeld(navigation);
    }

    private void ReleaseAfter(long navigation, int ms, bool whileLoading) =>
        _ = Task.Delay(ms).ContinueWith(_ => ShowHeld(navigation, whileLoading), TaskScheduler.Default);

    /// <summary>Ends the hold of <paramref name="navigation"/> with the newest picture held, if any.</summary>
    private void ShowHeld(long navigation, bool onlyWhileLoading = false)
    {
        bool none;
        lock (gate)
        {
            // The load bound gives way to the answers' bound once the page has loaded.
            if (!holding || heldNavigation != navigation || (onlyWhileLoading && heldLoaded)) return;
            holding = false;
            none = held is null;
            if (held is { } h) PublishLocked(h.Encoded, h.Width, h.Height, h.Seq);
            held = null;
        }
        if (!none) owner.Events.FrameLanded();
        // Nothing held (a still page): a picture of how it is now.
        if (none && visible) owner.Command(ScreenshotAsync);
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
        try
        {
            var shot = await owner.Session!.SendAsync("Page.captureScreenshot", new JsonObject { ["format"] = "png" }).ConfigureAwait(false);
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

    /// <summary>A picture that arrived as number <paramref name="seq"/>: held, shown, or dropped when a newer one is out.</summary>
    private void Offer(byte[] encoded, int width, int height, long seq, double received = 0)
    {
        lock (gate)
        {
            if (seq <= staleBefore) return;
            if (holding)
            {
                if (held is not { } h || seq > h.Seq) held = (encoded, width, height, seq);
                return;
            }
            if (seq <= publishedSeq) return;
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

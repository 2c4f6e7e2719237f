using System.Text.Json;
using PuppeteerSharp;
using static Expora.Platform.Chromium.CdpJson;

namespace Expora.Platform.Chromium;

/// <summary>
/// The pictures of one page: its viewport, the screencast while its view is shown, a screenshot
/// when something changed, and the newest frame. A screencast the browser refuses to start
/// (it does so while a navigation swaps the page's document) is started again until it runs, so
/// a shown page always draws its changes.
/// </summary>
internal sealed class PageScreencast(ChromiumPage owner)
{
    // About five seconds of tries, then one line says the pictures stopped.
    private const int MaxRetries = 50;
    private const int RetryDelayMs = 100;

    private long frameVersion;
    private volatile WebFrame? latest;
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

    /// <summary>The page finished a load: a shown page takes a picture, and a screencast that is not running starts.</summary>
    public void OnLoaded()
    {
        if (!visible) return;
        owner.Command(running ? ScreenshotAsync : ShowAsync);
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
            await session.SendAsync("Page.startScreencast", new
            {
                format = "jpeg",
                quality = 85,
                maxWidth = viewport.Width,
                maxHeight = viewport.Height,
                everyNthFrame = 1,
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
        await ScreenshotAsync().ConfigureAwait(false);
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
            var shot = await owner.Session!.SendAsync("Page.captureScreenshot", new { format = "png" }).ConfigureAwait(false);
            if (shot?.GetProperty("data").GetString() is { } data) Publish(Convert.FromBase64String(data), 0, 0);
        }
        catch (PuppeteerException e)
        {
            // The screencast's next frame shows the page as well.
            owner.Events.Log(WebViewLogLevel.Verbose, "no screenshot: " + e.Message);
        }
    }

    /// <summary>A frame of the screencast (any thread): published, then acknowledged so that the next one comes.</summary>
    public void OnFrame(CDPSession session, JsonElement data)
    {
        _ = Task.Run(async () =>
        {
            try
            {
                var bytes = Convert.FromBase64String(TextOf(data, "data"));
                var meta = data.GetProperty("metadata");
                var w = meta.TryGetProperty("deviceWidth", out var dw) ? (int)dw.GetDouble() : 0;
                var h = meta.TryGetProperty("deviceHeight", out var dh) ? (int)dh.GetDouble() : 0;
                Publish(bytes, w, h);
            }
            catch (FormatException e) { owner.Events.Log(WebViewLogLevel.Info, "bad frame: " + e.Message); }
            finally
            {
                // The browser sends no more frames until this one is acknowledged.
                if (data.TryGetProperty("sessionId", out var sid))
                {
                    try { await session.SendAsync("Page.screencastFrameAck", new { sessionId = sid.GetInt32() }).ConfigureAwait(false); }
                    catch (PuppeteerException) { }
                }
            }
        });
    }

    private void Publish(byte[] encoded, int width, int height)
    {
        var version = Interlocked.Increment(ref frameVersion);
        latest = new WebFrame(encoded, version, width, height);
        owner.Events.FrameLanded();
    }
}

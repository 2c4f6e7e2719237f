using Expora.Platform;

namespace Expora.Benchmarks;

/// <summary>
/// Pages of the simulated backend that show recorded browser frames, the next one every frame,
/// as an animated page's screencast delivers them. The frames are made once, so replaying them
/// allocates nothing.
/// </summary>
internal sealed class ReplayWebBackend(SimulatedWebBackend inner, WebFrame[] frames) : IWebViewBackend
{
    private readonly List<Page> pages = [];

    public string Name => "replay";

    public IWebPage CreatePage(IWebPageEvents events)
    {
        var page = new Page(inner.CreatePage(events), frames);
        pages.Add(page);
        return page;
    }

    public void ClearCookies() => inner.ClearCookies();

    public void Tick()
    {
        inner.Tick();
        for (var i = 0; i < pages.Count; i++) pages[i].Next();
    }

    public void Dispose() => inner.Dispose();

    /// <summary>Frames of the benchmarks' animated page from a real Chromium (started and ended here).</summary>
    public static WebFrame[] RecordAnimatedFrames(int count)
    {
        var encoded = new List<byte[]>();
        using (var rig = new BrowserRig())
        {
            var view = rig.NewView(show: true);
            rig.LoadAndWait(view, rig.Site.Root + "anim");
            long seen = -1;
            rig.RunUntil(() =>
            {
                if (view.PageOrNull?.LatestFrame is { } f && f.Version != seen)
                {
                    seen = f.Version;
                    encoded.Add(f.Encoded);
                }
                return encoded.Count >= count;
            });
        }
        // Versions only ever grow in a page; replayed ones differ from the one before, which is what a reader checks.
        return [.. encoded.Select((bytes, i) => new WebFrame(bytes, i + 1, 405, 720))];
    }

    private sealed class Page(IWebPage inner, WebFrame[] frames) : IWebPage
    {
        private int index = -1;
        private bool visible;

        public WebFrame? LatestFrame => visible && index >= 0 ? frames[index] : null;

        public void Next()
        {
            if (visible) index = (index + 1) % frames.Length;
        }

        public void Load(string address) => inner.Load(address);
        public void GoBack() => inner.GoBack();
        public void Reload() => inner.Reload();
        public void Evaluate(string script, Action<WebViewResult> completion) => inner.Evaluate(script, completion);
        public void CleanCache() => inner.CleanCache();
        public void SetVisible(bool visible)
        {
            this.visible = visible;
            inner.SetVisible(visible);
        }

        public void SetViewport(int width, int height, float scale) => inner.SetViewport(width, height, scale);
        public void SetZoom(bool enabled) => inner.SetZoom(enabled);
        public void SetOpenLinksExternally(bool enabled) => inner.SetOpenLinksExternally(enabled);
        public void Pointer(WebPointerKind kind, float x, float y) => inner.Pointer(kind, x, y);
        public void Wheel(float x, float y, float deltaX, float deltaY) => inner.Wheel(x, y, deltaX, deltaY);
        public void Zoom(float factor) => inner.Zoom(factor);
        public void Key(string key, WebKeyModifiers modifiers) => inner.Key(key, modifiers);
        public void Text(string text) => inner.Text(text);
        public void Dispose() => inner.Dispose();
    }
}

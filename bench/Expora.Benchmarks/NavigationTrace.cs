using System.Diagnostics;
using System.Text.Json;
using Expora.Platform;
using Expora.Platform.Chromium;

namespace Expora.Benchmarks;

/// <summary>
/// Times one navigation where it happens, not a frame later on the main thread: the page's
/// reports as the backend makes them, the pictures as they land, and the browser's own events
/// (the document's commit, its first paint, its load) as they come off the connection.
/// Times are seconds on <see cref="Clock"/>.
/// </summary>
internal sealed class NavigationTrace
{
    private static readonly Stopwatch Watch = Stopwatch.StartNew();
    private readonly Lock gate = new();
    private readonly List<(double At, string What)> marks = [];

    public static double Clock => Watch.Elapsed.TotalSeconds;

    /// <summary>Marks every screencast frame with two of its pixels (costs a decode each, on the connection's thread).</summary>
    public static bool Detail { get; set; }

    public void Clear()
    {
        lock (gate) marks.Clear();
    }

    public void Mark(string what)
    {
        var at = Clock;
        lock (gate) marks.Add((at, what));
    }

    /// <summary>When <paramref name="what"/> first happened at or after <paramref name="from"/>; null if it did not.</summary>
    public double? First(string what, double from = 0)
    {
        lock (gate)
        {
            foreach (var (at, w) in marks)
                if (w == what && at >= from) return at;
        }
        return null;
    }

    public List<(double At, string What)> Marks
    {
        get { lock (gate) return [.. marks]; }
    }

    /// <summary>The Chromium backend, with every page's reports and browser events marked on <paramref name="trace"/>.</summary>
    public sealed class Backend(ChromiumWebBackend inner, NavigationTrace trace) : IWebViewBackend
    {
        public string Name => inner.Name;
        public IWebPage CreatePage(IWebPageEvents events)
        {
            var traced = new Events(events, trace);
            var page = inner.CreatePage(traced);
            traced.Page = page as ChromiumPage;
            return page;
        }
        public void ClearCookies() => inner.ClearCookies();
        public void Tick() => inner.Tick();
        public void SetWindowFocused(bool focused) => inner.SetWindowFocused(focused);
        public void Dispose() => inner.Dispose();
    }

    private sealed class Events(IWebPageEvents inner, NavigationTrace trace) : IWebPageEvents
    {
        private object? watched;

        public ChromiumPage? Page { get; set; }

        public void Started(string url)
        {
            trace.Mark("started");
            // The session exists by the first start: its later events are read as they arrive.
            if (Page?.Session is { } session && !ReferenceEquals(watched, session))
            {
                watched = session;
                session.MessageReceived += (_, e) =>
                {
                    switch (e.MessageID)
                    {
                        case "Page.frameNavigated": trace.Mark("committed"); break;
                        case "Page.loadEventFired": trace.Mark("load event"); break;
                        case "Network.requestWillBeSent" when Detail && e.MessageData.GetProperty("type").GetString() == "Document": trace.Mark("document requested"); break;
                        case "Network.responseReceived" when Detail && e.MessageData.GetProperty("type").GetString() == "Document": trace.Mark("document answered"); break;
                        case "Page.screencastFrame" when Detail:
                            var bytes = e.MessageData.GetProperty("data").GetBytesFromBase64();
                            var image = Raylib_cs.Raylib.LoadImageFromMemory(".jpg", bytes);
                            var c = Raylib_cs.Raylib.GetImageColor(image, 4, 4);
                            var m = Raylib_cs.Raylib.GetImageColor(image, 200, 300);
                            Raylib_cs.Raylib.UnloadImage(image);
                            trace.Mark($"cast frame {c.R},{c.G},{c.B} / {m.R},{m.G},{m.B}");
                            break;
                        case "Page.lifecycleEvent":
                            if (e.MessageData.TryGetProperty("name", out var name) && name.ValueKind == JsonValueKind.String) trace.Mark(name.GetString()!);
                            break;
                    }
                };
            }
            inner.Started(url);
        }

        public void Finished(int statusCode, string url, bool canGoBack)
        {
            trace.Mark("finished");
            inner.Finished(statusCode, url, canGoBack);
        }

        public void FrameLanded()
        {
            trace.Mark("picture");
            inner.FrameLanded();
        }

        public void Error(int code, string message) => inner.Error(code, message);
        public void Message(string raw, string senderUrl, bool tapped) => inner.Message(raw, senderUrl, tapped);
        public void ExternalLink(string url) => inner.ExternalLink(url);
        public void SchemeLink(string url) => inner.SchemeLink(url);
        public void Warning(string message) => inner.Warning(message);
        public void Log(WebViewLogLevel level, string message)
        {
            // The page's set-up is done (the view's browser page made or taken, its hooks in).
            if (message == "page ready") trace.Mark("page ready");
            inner.Log(level, message);
        }
    }
}

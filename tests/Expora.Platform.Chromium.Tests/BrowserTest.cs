using System.Diagnostics;
using System.Globalization;
using System.Numerics;

namespace Expora.Platform.Chromium.Tests;

/// <summary>An engine with Chromium-backed web views on a canvas, the UI's systems as the program runs them, and the helpers the browser tests share.</summary>
[Collection("browser")]
public abstract class BrowserTest : IDisposable
{
    protected readonly BrowserFixture fixture;
    protected readonly Engine engine = new();
    protected readonly MemoryLogSink log = new();
    protected readonly List<string> events = [];
    protected readonly UiEngine ui;

    protected BrowserTest(BrowserFixture fixture)
    {
        this.fixture = fixture;
        engine.Application.PersistentDataPath = fixture.DataFolder;
        engine.Logger.AddSink(log);
        WebViewBackends.Use(engine, new ChromiumWebBackend(engine));
        // Pages take the pointer and keys through the UI, as in the program.
        ui = new UiEngine(engine, 0.016f);
    }

    public void Dispose()
    {
        engine.Dispose();
        GC.SuppressFinalize(this);
    }

    protected string Url(string path) => fixture.Site.Url(path);

    protected WebView NewView()
    {
        var obj = new SceneObject("browser", rect: true);
        obj.Transform.SetParent(ui.Canvas.Transform, keepWorld: false);
        var rect = (RectTransform)obj.Transform;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(300, 400);
        rect.AnchoredPosition = new Vector2(50, 100);
        var view = obj.AddComponent<WebView>();
        view.OnPageStarted += (_, url) => events.Add($"started {url}");
        view.OnPageFinished += (_, status, url) => events.Add($"finished {status} {url}");
        view.OnPageError += (_, code, message) => events.Add($"error {code} {message}");
        return view;
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; the browser works in its own time.</summary>
    protected void RunUntil(Func<bool> done, string what, double seconds = 15)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            // The limit is wall-clock time, not frames. The condition is tested first, so one that
            // already holds returns without running a frame.
            if (watch.Elapsed.TotalSeconds > seconds) Assert.Fail($"Timed out waiting for {what}. Events: {string.Join(" | ", events)}");
            engine.Step(0.016f);
            Thread.Sleep(2);
        }
    }

    protected void Load(WebView view, string url)
    {
        // Counted before the load, so an earlier "finished" cannot end the wait. An error ends it
        // too: Load returns normally and the caller has to look at the events.
        var before = events.Count;
        view.LoadUrl(url);
        RunUntil(() => events.Skip(before).Any(e => e.StartsWith("finished", StringComparison.Ordinal) || e.StartsWith("error", StringComparison.Ordinal)), "load of " + url);
    }

    protected WebViewResult Evaluate(WebView view, string script)
    {
        // Null means no answer yet. A script that throws also gives a result, so the caller checks
        // ResultCode.
        WebViewResult? result = null;
        view.EvaluateJavaScript(script, r => result = r);
        RunUntil(() => result is not null, "evaluation of " + script);
        return result!;
    }

    /// <summary>Presses and releases the pointer on the middle of the element with <paramref name="id"/>, as a user does.</summary>
    protected void Tap(WebView view, string id)
    {
        var rect = engine.GetSystem<WebViewSystem>()!.RestRect(view);
        var at = Evaluate(view, $"(() => {{ const r = document.getElementById('{id}').getBoundingClientRect(); return Math.round(r.left + r.width / 2) + ',' + Math.round(r.top + r.height / 2); }})()").Data.Split(',');
        var point = new Vector2(rect.X + float.Parse(at[0], CultureInfo.InvariantCulture), rect.YMax - float.Parse(at[1], CultureInfo.InvariantCulture));
        ui.Pointer.Tap(point);
    }

    /// <summary>Shows the view at once and waits until it is in.</summary>
    protected void ShowNow(WebView view)
    {
        view.Show(false, WebViewTransitionEdge.None, 0);
        RunUntil(() => view.IsShown, "shown");
    }

    /// <summary>
    /// Runs <paramref name="body"/> on a full Chromium (the one on the PATH), named by the setting
    /// as a user would, instead of the headless shell the tests find first; the next test starts
    /// its own browser again.
    /// </summary>
    protected void OnFullChromium(Action body)
    {
        var full = ChromiumLocator.FindOnPath("chromium", Environment.GetEnvironmentVariable("PATH"));
        Assert.True(full is not null, "no chromium on the PATH (scripts/deps.sh installs it for the tests)");
        engine.Settings.Set(ChromiumLocator.SettingKey, full);
        ChromiumBrowser.Shutdown();
        try { body(); }
        finally { ChromiumBrowser.Shutdown(); }
    }

    /// <summary>Warning lines of the web view layer written so far.</summary>
    protected List<string> Warnings() => log.Entries.Where(e => e.Level == LogLevel.Warning && e.Message.StartsWith("[WebView]", StringComparison.Ordinal)).Select(e => e.Message).ToList();
}

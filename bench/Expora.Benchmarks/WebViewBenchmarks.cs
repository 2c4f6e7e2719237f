using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using RunStrategy = BenchmarkDotNet.Engines.RunStrategy;
using Expora.Platform;
using Expora.Platform.Chromium;

namespace Expora.Benchmarks;

/// <summary>The pages of the web view benchmarks, served on 127.0.0.1: "static" (and "warm"), "anim" and "counter".</summary>
internal static class BenchPages
{
    public const string Static = "<html><body style='margin:0;background:#2a7'><h1>Static</h1></body></html>";

    // A box that moves every animation frame, so the screencast has something new each time.
    public const string Animated = """
        <html><body style="margin:0;background:#123">
        <div id="b" style="position:absolute;width:60px;height:60px;background:#fc0"></div>
        <script>
          const b = document.getElementById('b'); let t = 0;
          (function step() { t += 1; b.style.left = (t * 4 % 300) + 'px'; b.style.top = (t * 3 % 500) + 'px'; requestAnimationFrame(step); })();
        </script></body></html>
        """;

    // Six stripes across the top show the animation frame's number modulo 64 in black and white
    // (plain enough to survive the screencast's JPEG); each frame's time is kept for the reader.
    public const string Counter = """
        <html><body style="margin:0;background:#888">
        <div id="s" style="display:flex;height:120px"><div></div><div></div><div></div><div></div><div></div><div></div></div>
        <script>
          const times = [], stripes = [...document.querySelectorAll('#s div')];
          for (const d of stripes) d.style.flex = '1';
          let k = 0;
          (function step() {
            k += 1; times.push(performance.timeOrigin + performance.now());
            stripes.forEach((d, i) => d.style.background = ((k >> i) & 1) ? '#fff' : '#000');
            requestAnimationFrame(step);
          })();
          window.frameTimes = () => JSON.stringify(times);
        </script></body></html>
        """;

    public static LoopbackSite Serve()
    {
        var site = new LoopbackSite();
        site.Add("static", Static);
        site.Add("warm", Static);
        site.Add("anim", Animated);
        site.Add("counter", Counter);
        return site;
    }
}

/// <summary>One engine with Chromium-backed web views, stepped in real time.</summary>
internal sealed class BrowserRig : IDisposable
{
    public BrowserRig()
    {
        Engine = new Engine();
        Engine.Application.PersistentDataPath = Path.Combine(Path.GetTempPath(), "expora-bench-" + Environment.ProcessId);
        Engine.Logger.AddSink(new ConsoleLogSink());
        WebViewBackends.Use(Engine, new ChromiumWebBackend(Engine));
    }

    public Engine Engine { get; }

    public LoopbackSite Site { get; } = BenchPages.Serve();

    public WebView NewView(bool show)
    {
        var obj = new SceneObject("bench", rect: true);
        var rect = (RectTransform)obj.Transform;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(405, 720);
        var view = obj.AddComponent<WebView>();
        if (show) view.Show(false, WebViewTransitionEdge.None, 0);
        return view;
    }

    public void RunUntil(Func<bool> done, double seconds = 20)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > seconds) throw new TimeoutException("The browser did not answer in time.");
            Engine.Step(0.004f);
            Thread.Sleep(1);
        }
    }

    public void LoadAndWait(WebView view, string url)
    {
        var finished = false;
        string? error = null;
        void OnFinished(WebView v, int status, string u) => finished = true;
        void OnError(WebView v, int code, string message) => error = $"{code} {message}";
        view.OnPageFinished += OnFinished;
        view.OnPageError += OnError;
        view.LoadUrl(url);
        RunUntil(() => finished || error is not null);
        view.OnPageFinished -= OnFinished;
        view.OnPageError -= OnError;
        if (error is not null) throw new InvalidOperationException($"Loading {url} failed: {error}");
    }

    public void Dispose()
    {
        Engine.Dispose();
        Site.Dispose();
        ChromiumBrowser.Shutdown();
    }
}

/// <summary>Starting the browser from nothing until a page can load (every iteration starts a fresh browser).</summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 8)]
public class BrowserColdStartBenchmarks
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "expora-bench-cold-" + Environment.ProcessId);

    [IterationCleanup]
    public void Stop() => ChromiumBrowser.Shutdown();

    [GlobalCleanup]
    public void Cleanup()
    {
        ChromiumBrowser.Shutdown();
        try { Directory.Delete(data, recursive: true); }
        catch (IOException) { }
    }

    [Benchmark]
    public int ColdStartToReady()
    {
        if (!ChromiumLocator.TryFind(null, Environment.GetEnvironmentVariable("PATH"), out var exe, out var error)) throw new InvalidOperationException(error);
        var browser = ChromiumBrowser.GetAsync(() => new ChromiumLaunch(exe, data, (_, _) => { })).GetAwaiter().GetResult();
        var page = browser.NewPageAsync().GetAwaiter().GetResult();
        return page.MainFrame.Id.Length;
    }
}

/// <summary>With the browser running: from asking for a loopback page to its first frame being in the web view.</summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 20)]
public class WebViewFirstFrameBenchmarks
{
    private BrowserRig rig = null!;
    private WebView view = null!;
    private int n;

    [GlobalSetup]
    public void Setup()
    {
        rig = new BrowserRig();
        view = rig.NewView(show: true);
        rig.LoadAndWait(view, rig.Site.Root + "warm");
    }

    [GlobalCleanup]
    public void Cleanup() => rig.Dispose();

    [Benchmark]
    public long LoadToFirstFrame()
    {
        var before = view.LatestFrame?.Version ?? 0;
        var finished = false;
        void OnFinished(WebView v, int status, string u) => finished = true;
        view.OnPageFinished += OnFinished;
        view.LoadUrl(rig.Site.Root + "static?" + n++);
        // The first frame of the new page comes once it has loaded: a screencast frame or the screenshot after the load.
        rig.RunUntil(() => finished && view.LatestFrame is { } f && f.Version > before);
        view.OnPageFinished -= OnFinished;
        return view.LatestFrame!.Version;
    }
}

/// <summary>
/// What a web view costs the main thread per frame while its page animates and frames stream in:
/// one engine frame (queue, web view system, components) with one shown view.
/// </summary>
[MemoryDiagnoser]
public class WebViewFrameBenchmarks
{
    private BrowserRig rig = null!;

    [GlobalSetup]
    public void Setup()
    {
        rig = new BrowserRig();
        var view = rig.NewView(show: true);
        rig.LoadAndWait(view, rig.Site.Root + "anim");
        var seen = view.LatestFrame?.Version ?? 0;
        rig.RunUntil(() => view.LatestFrame is { } f && f.Version > seen + 5);
    }

    [GlobalCleanup]
    public void Cleanup() => rig.Dispose();

    [Benchmark]
    public void EngineFrameWithShownWebView() => rig.Engine.Step(1f / 60);
}

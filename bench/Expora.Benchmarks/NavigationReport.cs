/*
 * Drives the app's own scene through its web tabs and fair pages in real time, and prints one row
 * of timings per page, then page counts and browser memory. Run sets up the organiser, the traced
 * Chromium backend and the scene, then gives each tap to Measure, which steps the engine through
 * Pacer until the load has finished and settled. Some times come from polling the view once per
 * step, the others from marks the backend wrapper puts on the shared Trace; both use
 * NavigationTrace.Clock, so they can be subtracted. The static log, trace and flag are shared by
 * Run and Measure, so pages are measured one at a time. Memory figures are read from /proc.
 */
using System.Globalization;
using Expora.Organiser;
using Expora.Platform;
using Expora.Platform.Chromium;
using Expora.Platform.UI;
using Raylib_cs;

namespace Expora.Benchmarks;

/// <summary>
/// The app's web pages on real Chromium and the embedded organiser, frames paced at 60 a second
/// as in the window: for every web tab and fair page opened once, the time from the tap to the
/// page's first frame, and how many frames still showed the site's navigation bar after its load
/// finished; then the pages the browser holds and its memory. Run: dotnet run -c Release
/// --project bench/Expora.Benchmarks -- nav-report
/// </summary>
internal static class NavigationReport
{
    /// <summary>
    /// Serves both as the time step given to the engine and as the wall-clock interval between
    /// steps, so engine time and real time advance together.
    /// </summary>
    private const float Frame = 1 / 60f;

    /// <summary>
    /// Returns 0 when the whole report was printed; a page or browser that is too slow ends it with
    /// a TimeoutException instead. With traced set, every mark goes to standard error and each
    /// screencast frame is decoded for two pixels, so those timings include that extra work.
    /// </summary>
    public static int Run(TextWriter output, bool traced = false)
    {
        var dataDir = Directory.CreateTempSubdirectory("expora-nav-report-").FullName;
        // Declared outside the try, so it is stopped after the finally block: the engine and
        // browser are gone before the server they talk to.
        using var host = new HostHandle(OrganiserHost.StartAsync(new OrganiserOptions { LogToConsole = false }).GetAwaiter().GetResult());
        var engine = new Engine();
        try
        {
            var chromium = new ChromiumWebBackend(engine);
            // Registered before the scene loads, so the pages its web views create go through the
            // wrapper and leave marks on Trace.
            WebViewBackends.Use(engine, new NavigationTrace.Backend(chromium, Trace));
            showTrace = traced;
            NavigationTrace.Detail = traced;
            log = new MemoryLogSink();
            engine.Logger.AddSink(log);
            AppScene.Load(engine, host.Host.Origin, dataDir);
            var pacer = new Pacer(engine);
            pacer.Run(1.0);
            var system = engine.Services.Get<WebViewSystem>();
            output.WriteLine($"signed in on Home: {PagesOf(system)} browser pages for {system.Views.Count} web views");

            // The figures are for a browser that is up, started as the program starts it: its start tab waits as the spare page.
            if (!ChromiumLocator.TryFind(null, Environment.GetEnvironmentVariable("PATH"), out var exe, out var error)) throw new InvalidOperationException(error);
            var browser = ChromiumBrowser.GetAsync(() => new ChromiumLaunch(exe, dataDir, (_, _) => { }));
            // Polls the task between steps rather than blocking on it, so the engine keeps running
            // while the browser starts. A failed launch also counts as completed; the GetResult
            // call below is what rethrows its error.
            pacer.RunUntil(() => browser.IsCompleted, 20);
            browser.GetAwaiter().GetResult();
            pacer.Run(0.5);

            var footer = AppScene.Find<Expora_Footer>(engine, "Canvas/Footer");
            var rows = new List<string>();
            var back = AppScene.Find<Button>(engine, "Canvas/App/Header/BackBtn");
            rows.Add(Measure(pacer, "Le Fiere", footer.leFiereBtn!.Click, AppScene.Find<WebView>(engine, "Canvas/App/LeFiereWebView"), back, cleaned: false));
            // The privacy button is on the profile screen, so that screen is opened first and
            // given a few frames.
            footer.profiloBtn!.Click();
            pacer.Run(0.2);
            rows.Add(Measure(pacer, "Privacy", AppScene.Find<Button>(engine, "Canvas/App/Profile/PrivacyBtn").Click, AppScene.Find<WebView>(engine, "Canvas/App/PrivacyWebView"), back, cleaned: false));

            foreach (var fair in new[] { "Morvello", "Valdera" })
            {
                footer.homeBtn!.Click();
                pacer.Run(0.2);
                AppScene.Find<Button>(engine, $"Canvas/App/Homepage/Content/{fair}Btn").Click();
                pacer.Run(0.3);
                // Done for one fair only. The fair is opened again afterwards because the
                // measurements below tap buttons on its home page.
                if (fair == "Morvello")
                {
                    // Leaving a module hides its home web views: none of them may open a page for it.
                    footer.homeBtn!.Click();
                    pacer.Run(0.5);
                    output.WriteLine($"after opening and leaving a fair's home: {PagesOf(system)} browser pages (the fairs list and privacy, opened before)");
                    AppScene.Find<Button>(engine, $"Canvas/App/Homepage/Content/{fair}Btn").Click();
                    pacer.Run(0.3);
                }
                var moduleBack = AppScene.Find<Button>(engine, $"Canvas/Fiere/{fair}/Header/BackBtn");
                foreach (var page in new[] { "Programma", "Espositori", "Biglietti", "Mappa" })
                {
                    var button = AppScene.Find<Button>(engine, $"Canvas/Fiere/{fair}/HomePage/Content/{page}Btn");
                    // The tickets view sits one level deeper than the others: Mappa gives
                    // Canvas/Fiere/Morvello/MappaWebView, while Biglietti goes through
                    // BigliettoPage.
                    var viewPath = page == "Biglietti" ? $"Canvas/Fiere/{fair}/BigliettoPage/BigliettiWebView" : $"Canvas/Fiere/{fair}/{page}WebView";
                    rows.Add(Measure(pacer, $"{fair} {page}", button.Click, AppScene.Find<WebView>(engine, viewPath), moduleBack, cleaned: true));
                }
            }

            output.WriteLine("from the tap to: page started | document committed | first paint | first picture landed | load event | load finished | clean-up answered | first picture drawn | frames drawn with the site's bar after the load finished");
            foreach (var row in rows) output.WriteLine(row);
            pacer.Run(2);
            output.WriteLine($"every page opened once: {PagesOf(system)} browser pages");
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"browser process tree: {WebViewReport.TreePss(ChromiumBrowser.ProcessId) / 1024.0:0.0} MiB PSS"));
            // TreeByKind also fills pids, which the next figure needs, so this line has to run
            // before it.
            output.WriteLine("by kind: " + string.Join(", ", TreeByKind(ChromiumBrowser.ProcessId, out var pids)
                .Select(k => string.Create(CultureInfo.InvariantCulture, $"{k.Kind} {k.Count} ({k.Pss / 1024.0:0.0} MiB)"))));
            // PSS splits shared library pages with every other Chromium on the machine: this is the tree alone.
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"as if alone (private pages plus each shared mapping once): {AloneKib(pids) / 1024.0:0.0} MiB; other browser processes on the machine: {OtherBrowsers(pids)}"));
            return 0;
        }
        finally
        {
            // The engine is disposed before the browser it uses, and the directory handed to both
            // is deleted last. If the deletion fails with an IOException, the directory stays
            // behind and the report's result is unaffected.
            engine.Dispose();
            ChromiumBrowser.Shutdown();
            try { Directory.Delete(dataDir, recursive: true); }
            catch (IOException) { }
        }
    }

    private static MemoryLogSink? log;
    /// <summary>
    /// Marks carry no view name, so Measure clears them before each tap and relies on only one
    /// navigation running at a time.
    /// </summary>
    private static readonly NavigationTrace Trace = new();
    private static bool showTrace;

    /// <summary>KiB the processes would hold with nothing else running: their private pages, and each shared mapping's resident pages once.</summary>
    private static long AloneKib(List<int> pids)
    {
        long privateKib = 0;
        var shared = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var pid in pids)
        {
            string name = "";
            long mappingShared = 0;
            // Books the mapping just read. A named one keeps the largest shared size seen in any
            // process: 300 KiB in one and 500 KiB in another count as 500, not 800. Shared pages
            // without a name cannot be matched between processes, so they are added to the private
            // total.
            void Close()
            {
                if (mappingShared > 0 && name.Length > 0) shared[name] = Math.Max(shared.GetValueOrDefault(name), mappingShared);
                else privateKib += mappingShared;
                mappingShared = 0;
            }
            try
            {
                foreach (var line in File.ReadLines($"/proc/{pid}/smaps"))
                {
                    if (IsMappingHeader(line))
                    {
                        Close();
                        // The limit of six keeps a path containing spaces in one piece. The sample
                        // header below gives the key "/usr/lib/x.so@00000000"; an anonymous
                        // mapping has only five fields and gets an empty name.
                        var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                        // The same file mapped at the same offset is the same pages.
                        name = parts.Length >= 6 ? parts[5].Trim() + "@" + parts[2] : "";
                        continue;
                    }
                    if (line.StartsWith("Private_Clean:", StringComparison.Ordinal) || line.StartsWith("Private_Dirty:", StringComparison.Ordinal)) privateKib += Kib(line);
                    else if (line.StartsWith("Shared_Clean:", StringComparison.Ordinal) || line.StartsWith("Shared_Dirty:", StringComparison.Ordinal)) mappingShared += Kib(line);
                }
                // No header follows the last mapping, so it has to be booked here. If the process
                // exits during the read this is skipped, but what was already added stays.
                Close();
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return privateKib + shared.Values.Sum();
    }

    // "7f12a000-7f12b000 r-xp 00000000 08:01 1234   /usr/lib/x.so": an address range first.
    private static bool IsMappingHeader(string line)
    {
        var space = line.IndexOf(' ', StringComparison.Ordinal);
        if (space <= 0) return false;
        var dash = line.IndexOf('-', StringComparison.Ordinal);
        if (dash <= 0 || dash > space) return false;
        // Requires hex digits on both sides of a single dash before the first space. A counter
        // line such as "Private_Clean: 12 kB" has already failed for want of a dash.
        for (var i = 0; i < space; i++)
            if (i != dash && !char.IsAsciiHexDigit(line[i])) return false;
        return true;
    }

    /// <summary>
    /// Takes the second field: "Private_Dirty:    12 kB" gives 12.
    /// </summary>
    private static long Kib(string line) =>
        long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);

    /// <summary>
    /// Counts processes, not browser instances: each process outside our tree whose command name
    /// starts with "chrom" adds one, helper processes included.
    /// </summary>
    private static int OtherBrowsers(List<int> ours)
    {
        var count = 0;
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid) || ours.Contains(pid)) continue;
            try
            {
                if (File.ReadAllText(Path.Combine(dir, "comm")).StartsWith("chrom", StringComparison.Ordinal)) count++;
            }
            catch (IOException) { }
        }
        return count;
    }

    /// <summary>The browser's processes by their kind (--type=, or "browser"), with their count and PSS in KiB.</summary>
    private static List<(string Kind, int Count, long Pss)> TreeByKind(int root, out List<int> pids)
    {
        // Walks down from the root over a single snapshot of parent links, root included. A
        // process that has exited since then is still listed, under the kind "?".
        pids = [];
        var children = ProcessTree.ChildrenByParent();
        var kinds = new Dictionary<string, (int Count, long Pss)>();
        var stack = new Stack<int>([root]);
        while (stack.Count > 0)
        {
            var pid = stack.Pop();
            pids.Add(pid);
            string kind;
            try
            {
                var args = File.ReadAllText($"/proc/{pid}/cmdline").Split(['\0', ' ']);
                var type = args.FirstOrDefault(a => a.StartsWith("--type=", StringComparison.Ordinal));
                var sub = args.FirstOrDefault(a => a.StartsWith("--utility-sub-type=", StringComparison.Ordinal));
                // The slices drop the switch names, 7 and 19 characters long: "--type=utility"
                // with "--utility-sub-type=x" becomes "utility x". A command line without --type=
                // counts as "browser".
                kind = type is null ? "browser" : type[7..] + (sub is null ? "" : " " + sub[19..]);
            }
            catch (IOException) { kind = "?"; }
            var (count, pss) = kinds.GetValueOrDefault(kind);
            kinds[kind] = (count + 1, pss + WebViewReport.Pss(pid));
            if (children.TryGetValue(pid, out var list)) foreach (var c in list) stack.Push(c);
        }
        return [.. kinds.Select(k => (k.Key, k.Value.Count, k.Value.Pss)).OrderByDescending(k => k.Pss)];
    }

    private static int PagesOf(WebViewSystem system) => system.Views.Count(v => v.PageOrNull is not null);

    /// <summary>
    /// Taps, waits up to 20 seconds for the load, goes back, and returns one row whose columns must
    /// stay in the order of the heading Run prints. Set cleaned only for pages whose navigation bar
    /// is to be looked for; otherwise the clean-up and bar columns show a dash.
    /// </summary>
    private static string Measure(Pacer pacer, string name, Action tap, WebView view, Button back, bool cleaned)
    {
        double? firstFrame = null, finished = null, clean = null;
        void OnFinished(WebView v, int status, string url) => finished ??= pacer.Elapsed;
        view.OnPageFinished += OnFinished;
        // Counts engine steps, not pictures: one picture with the bar that stays up for 3 steps
        // adds 3, about 50 ms.
        var chromeFrames = 0;
        long decoded = -1;
        var chromeNow = false;
        var logFrom = log?.Entries.Count ?? 0;
        Trace.Clear();
        // Read before the tap, because the tap itself may already start the page.
        var start = pacer.Elapsed;
        tap();
        pacer.RunUntil(() =>
        {
            // What the window draws: the newest picture, once the view has a loaded page.
            if (view.LatestFrame is { Blank: false } frame && view.HasLoadedPage)
            {
                firstFrame ??= pacer.Elapsed;
                // Decoding a JPEG is costly, so it happens only when the version changes;
                // chromeNow holds the answer for the steps that repeat a picture.
                if (cleaned && frame.Version != decoded)
                {
                    decoded = frame.Version;
                    chromeNow = ShowsNavigationBar(frame);
                    // Set only when a new picture is decoded after the load finished. Without one
                    // it stays null and the row shows a dash.
                    if (cleaned && finished is not null && !chromeNow) clean ??= pacer.Elapsed;
                }
                // The window draws the latest frame every frame: one drawn with the bar counts once per frame.
                if (cleaned && finished is not null && chromeNow) chromeFrames++;
            }
            // Runs a full second past the load, so that late clean-up answers and pictures still
            // count.
            return finished is { } f && pacer.Elapsed - f > 1.0;
        }, 20);
        view.OnPageFinished -= OnFinished;
        var answers = "-";
        if (cleaned && log is { } l)
        {
            // The last of the clean-up's three answers (each logs the script's value, "none").
            var entries = l.Entries.Skip(logFrom).ToList();
            var last = entries.FindLastIndex(e => e.Message == "none");
            // Converts the entry's UTC time to the trace clock: an entry written 0.3 s ago, with
            // the clock at 12.0, happened at 11.7, so a tap at 10.0 gives "1700 ms".
            if (last >= 0) answers = Ms(Seconds(entries[last].TimeUtc) - start);
        }
        var started = Trace.First("started", start);
        if (showTrace)
        {
            foreach (var (at, what) in Trace.Marks) Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {name}: {(at - start) * 1000,7:0.0} ms {what}"));
        }
        back.Click();
        pacer.Run(0.6);
        // Searches from the page's start, so marks left by an earlier document between tap and
        // start are passed over, yet still reports time since the tap. With a tap at 10.00, a
        // start at 10.02 and a commit at 10.15, the row shows 20 ms and 150 ms.
        string Since(string what) => Trace.First(what, started ?? start) is { } t ? Ms(t - start) : "-";
        return string.Create(CultureInfo.InvariantCulture,
            $"{name} | {Ms(started - start)} | {Since("committed")} | {Since("firstPaint")} | {Since("picture")} | {Since("load event")} | {Since("finished")} | {answers} | {Ms(firstFrame - start)} | {(cleaned ? $"{chromeFrames} ({Ms(clean - finished)} to the first frame without it)" : "-")}");
    }

    /// <summary>
    /// Null means the event was not seen, and subtracting from a null time stays null, so callers
    /// can pass differences unchecked.
    /// </summary>
    private static string Ms(double? seconds) => seconds is { } s ? string.Create(CultureInfo.InvariantCulture, $"{s * 1000:0} ms") : "-";

    // A log line's time on the trace's clock.
    private static double Seconds(DateTime utc) => NavigationTrace.Clock - (DateTime.UtcNow - utc).TotalSeconds;

    // The fair sites' bar is dark (#1F2933) along the page's top edge; the page under it is light.
    private static bool ShowsNavigationBar(WebFrame frame)
    {
        var image = Raylib.LoadImageFromMemory(".jpg", frame.Encoded);
        try
        {
            // A picture that cannot be decoded has no width and counts as showing no bar.
            if (image.Width == 0) return false;
            // One pixel just inside the top left corner decides: the bar's colour is 31, 41, 51,
            // well under the limit of 100 per channel, which a light page exceeds.
            var c = Raylib.GetImageColor(image, 4, 4);
            return c.R < 100 && c.G < 100 && c.B < 100;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private sealed class HostHandle(OrganiserHost host) : IDisposable
    {
        public OrganiserHost Host { get; } = host;
        public void Dispose() => Host.StopAsync().GetAwaiter().GetResult();
    }

    /// <summary>Steps the engine at 60 frames a second of wall time.</summary>
    private sealed class Pacer(Engine engine)
    {
        /// <summary>
        /// The trace's clock rather than time since the pacer was made, so it compares directly
        /// with marks.
        /// </summary>
        public double Elapsed => NavigationTrace.Clock;

        public void Run(double seconds)
        {
            var end = Elapsed + seconds;
            // The extra 5 seconds keep the timeout from firing before the requested time is up,
            // even when a step runs long.
            RunUntil(() => Elapsed >= end, seconds + 5);
        }

        public void RunUntil(Func<bool> done, double timeout)
        {
            var limit = Elapsed + timeout;
            var next = Elapsed;
            while (true)
            {
                // Steps before testing, so at least one frame runs even if the condition already
                // holds; the condition is also tested before the timeout, so success on a late
                // step still counts.
                engine.Step(Frame);
                if (done()) return;
                if (Elapsed > limit) throw new TimeoutException("The page did not come in time.");
                // The due time advances from the previous due time, not from now, so a slow step
                // is caught up: after one of 30 ms the next follows without sleeping, and the one
                // after it is due at 33.3 ms.
                next += Frame;
                var wait = next - Elapsed;
                if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
        }
    }
}

using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using PuppeteerSharp;

namespace Expora.Platform.Chromium;

/// <summary>What the one browser of the program is started with.</summary>
public sealed record ChromiumLaunch(string Executable, string DataFolder, Action<WebViewLogLevel, string> Log)
{
    /// <summary>The UI's language ("it" or "en"): the browser's own texts and the pages it asks for follow it.</summary>
    public string Language { get; init; } = UiLanguage.Italian;

    /// <summary>
    /// Device pixels per CSS pixel of the window the pages are drawn in. The browser renders at it:
    /// a screencast is taken at the browser's own density whatever a page's emulated one, so pages
    /// drawn 1:1 in a dense window need it.
    /// </summary>
    public float DeviceScale { get; init; } = 1f;
}

/// <summary>
/// The program's one headless Chromium, started on first need off the calling thread and ended
/// with its whole process tree on exit, Ctrl+C, SIGTERM or an unhandled exception. It is driven
/// over a pipe (no debugging port): when the program dies however it dies, the pipe closes and
/// the browser ends by itself.
/// </summary>
public static class ChromiumBrowser
{
    private static readonly Lock Gate = new();
    private static Task<IBrowser>? starting;
    private static BrowserProcess? process;
    // Folders of this browser's own, removed with it: a profile (the shared one was in use), handlers outside the data folder.
    private static List<string> ownFolders = [];
    private static readonly List<PosixSignalRegistration> Signals = [];
    // A page kept open for the next web view to show: at first the tab the browser opened with.
    private static IPage? sparePage;
    // Grows with each take, so only the latest asks for the next spare.
    private static int spareAsked;
    private static bool hooked;

    public const string ProfileFolderName = "chromium-profile";

    // The browser's own settings folder in the data folder (it would keep crash reports there).
    public const string ConfigFolderName = "chromium-config";

    // Set while the program ends the browser on purpose.
    private static volatile bool shuttingDown;

    // Set for good once the program is ending: no browser starts after that.
    private static volatile bool exiting;

    // Grows with every shutdown, so a launch under way when one happens ends its own browser.
    private static int generation;

    /// <summary>The browser, started (once) with <paramref name="launch"/> when none runs; a failed or closed one is started again.</summary>
    public static Task<IBrowser> GetAsync(Func<ChromiumLaunch> launch)
    {
        ArgumentNullException.ThrowIfNull(launch);
        lock (Gate)
        {
            if (exiting) return Task.FromException<IBrowser>(new ChromiumUnavailableException("The program is ending."));
            if (starting is { } s && (!s.IsCompleted || (s.IsCompletedSuccessfully && s.Result.IsConnected))) return s;
            HookExit();
            shuttingDown = false;
            var options = launch();
            var generation = Generation;
            starting = Task.Run(() => LaunchAsync(options, generation));
            return starting;
        }
    }

    /// <summary>The browser went away without being asked to (it crashed or was killed). Any thread.</summary>
    public static event Action? Lost;

    /// <summary>The browser's process id while one runs (0 otherwise).</summary>
    public static int ProcessId
    {
        get
        {
            lock (Gate) return process is { HasExited: false } p ? p.Id : 0;
        }
    }

    public static bool IsRunning => ProcessId != 0;

    /// <summary>True while the program ends the browser on purpose, so its pages do not report it as lost.</summary>
    public static bool IsShuttingDown => shuttingDown || exiting;

    private static int Generation => Volatile.Read(ref generation);

    private static async Task<IBrowser> LaunchAsync(ChromiumLaunch options, int launchGeneration)
    {
        var watch = Stopwatch.StartNew();
        Directory.CreateDirectory(options.DataFolder);
        var profile = Path.Combine(options.DataFolder, ProfileFolderName);
        RemoveLeftoverProfiles(options.DataFolder, options.Log);
        var own = new List<string>();
        if (ProfileInUse(profile))
        {
            // Another live program holds the profile; Chromium would hand over to it and exit.
            // This run's own profile still lives under the data folder, like everything it writes.
            profile = Path.Combine(options.DataFolder, ProfileFolderName + "-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
            own.Add(profile);
            options.Log(WebViewLogLevel.Critical, $"the browser profile is in use by another program; this run uses a temporary one ({profile})");
        }

        var handlers = NoOpHandlers.Write(options.DataFolder, out var temporaryHandlers);
        if (temporaryHandlers) own.Add(handlers);
        BrowserProcess started;
        try
        {
            // Straight from an argument vector: no shell reads the data folder's path or the browser's.
            started = BrowserProcess.Start(options.Executable, Arguments(ChromiumLocator.IsHeadlessShell(options.Executable), profile, options.Language, options.DeviceScale), BrowserEnvironment(handlers, options.DataFolder, options.Language));
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            foreach (var folder in own) TryDelete(folder);
            throw new ChromiumUnavailableException($"The browser ({options.Executable}) could not be started: {e.Message}", e);
        }
        IBrowser browser;
        try
        {
            browser = await ConnectAsync(started).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // Whatever went wrong (it exited, never answered, spoke no DevTools), the page says so and can try again.
            var why = WhyItDidNotStart(options.Executable, started, e);
            started.Kill();
            started.Dispose();
            foreach (var folder in own) TryDelete(folder);
            throw new ChromiumUnavailableException(why, e);
        }

        lock (Gate)
        {
            if (exiting || Generation != launchGeneration)
            {
                // Shut down while this one was starting: it must not outlive the program.
                started.Kill();
                foreach (var folder in own) TryDelete(folder);
                throw new ChromiumUnavailableException("The browser was shut down while it started.");
            }
            process = started;
            ownFolders = own;
        }
        if (shuttingDown)
        {
            // The program began to end while this browser started and stopped waiting for it.
            KillTree();
            return browser;
        }
        var launched = started;
        browser.Disconnected += (_, _) =>
        {
            bool current;
            lock (Gate) current = ReferenceEquals(launched, process);
            // A browser already replaced said its goodbye when it was.
            if (!shuttingDown && current) Lost?.Invoke();
            KillTree(launched);
        };
        await RefusePopUpsAndDownloadsAsync(browser).ConfigureAwait(false);
        await KeepStartTabAsync(browser).ConfigureAwait(false);
        options.Log(WebViewLogLevel.Info, $"browser started in {watch.ElapsedMilliseconds} ms (pid {started.Id})");
        return browser;
    }

    /// <summary>What the browser runs with: the app's choices where they differ from a stock one.</summary>
    private static List<string> Arguments(bool headlessShell, string profile, string language, float deviceScale) =>
    [
        // A full Chromium draws no window of its own only when told; the headless shell never does,
        // but it keeps every site in one renderer and has no pop-up blocker unless told: each
        // site gets its own renderer (sandboxed frames too), as in Chromium, and no page gets a
        // window at all (the page still hears of it, and says so).
        .. headlessShell ? ["--site-per-process", "--block-new-web-contents"] : new[] { "--headless=new" },
        "--user-data-dir=" + profile, "--remote-debugging-pipe",
        "--no-first-run", "--no-default-browser-check", "--disable-background-networking", "--disable-component-update",
        "--disable-sync", "--disable-quic", "--hide-scrollbars", "--mute-audio", "--disable-extensions", "--disable-default-apps",
        "--disable-client-side-phishing-detection", "--disable-hang-monitor", "--disable-prompt-on-repost",
        "--disable-search-engine-choice-screen", "--disable-field-trial-config", "--metrics-recording-only",
        "--password-store=basic", "--use-mock-keychain", "--force-color-profile=srgb", "--disable-dev-shm-usage",
        "--disable-breakpad",
        // The app's pages are nearly all of one site: they share its renderer (other sites
        // still get their own), and no spare renderer waits for a page that never comes.
        "--process-per-site",
        "--disable-features=BackForwardCache,Translate,SpareRendererForSitePerProcess,ProcessPerSiteUpToMainFrameThreshold,"
            + "AcceptCHFrame,MediaRouter,OptimizationHints",
        // Chromium on Linux runs its network service unsandboxed (no seccomp filter, the
        // browser's own namespaces): in the browser's process it is as safe, and a process less.
        "--enable-features=NetworkServiceInProcess2",
        // Every page is drawn by the app, whichever browser tab is "in front".
        "--disable-background-timer-throttling", "--disable-renderer-backgrounding", "--disable-backgrounding-occluded-windows",
        // The pages it asks for speak the app's language, and so do a full Chromium's own texts
        // (the headless shell has English ones only, none of which is ever drawn).
        language == UiLanguage.English ? "--lang=en-GB" : "--lang=it",
        language == UiLanguage.English ? "--accept-lang=en-GB,en" : "--accept-lang=it-IT,it",
        .. IsRoot() ? new[] { "--no-sandbox" } : [],
        .. deviceScale is > 0 and not 1f && float.IsFinite(deviceScale) ? new[] { "--force-device-scale-factor=" + deviceScale.ToString(CultureInfo.InvariantCulture) } : [],
        "about:blank",
    ];

    /// <summary>
    /// The program's environment, with the folder of handlers that open nothing ahead of the PATH
    /// and the browser's own settings folder in the data folder: its crash reports, which hold the
    /// pages' memory and the environment, stay there (only its owner may enter), never in
    /// ~/.config/chromium.
    /// </summary>
    private static Dictionary<string, string> BrowserEnvironment(string handlers, string dataFolder, string language)
    {
        var env = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (DictionaryEntry e in System.Environment.GetEnvironmentVariables())
            if (e.Key is string key && e.Value is string value) env[key] = value;
        env.TryGetValue("PATH", out var inherited);
        env["PATH"] = string.IsNullOrEmpty(inherited) ? handlers : handlers + Path.PathSeparator + inherited;
        env["XDG_CONFIG_HOME"] = Path.Combine(dataFolder, ConfigFolderName);
        // Chromium on Linux also takes its UI language from LANGUAGE, before --lang.
        env["LANGUAGE"] = language == UiLanguage.English ? "en_GB" : "it_IT";
        return env;
    }

    private static async Task<IBrowser> ConnectAsync(BrowserProcess started)
    {
        // Read by PuppeteerSharp where JSON has no reflection (compiled ahead of time).
        Puppeteer.ExtraJsonSerializerContext = CdpArgsJson.Default;
        var transport = new PipeTransport(started.ToBrowser, started.FromBrowser);
        // The browser that exits or never answers fails the wait, not the program.
        using var gone = new CancellationTokenSource();
        started.Exited += gone.Cancel;
        if (started.HasExited) gone.Cancel();
        var connecting = Puppeteer.ConnectAsync(new ConnectOptions
        {
            // Not a socket: the transport below is the pipe; the address only names it.
            BrowserWSEndpoint = "ws://127.0.0.1/devtools-pipe",
            TransportFactory = (_, _, _) => Task.FromResult<PuppeteerSharp.Transport.IConnectionTransport>(transport),
            DefaultViewport = null,
            ProtocolTimeout = 15_000,
        });
        try
        {
            return await connecting.WaitAsync(StartTimeout, gone.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            transport.Dispose();
            throw new IOException("the browser exited");
        }
        finally
        {
            started.Exited -= gone.Cancel;
        }
    }

    /// <summary>
    /// Pages get no windows of their own and write no files. The headless shell opens none
    /// (--block-new-web-contents). On a full Chromium a pop-up without a tap is its pop-up
    /// blocker's (on: it is not switched off); one that a tap let through is closed as it
    /// appears, before its page could do much, and with it its hold on the page that opened it.
    /// Downloads are denied. The page that asked says so in its own log line.
    /// </summary>
    private static async Task RefusePopUpsAndDownloadsAsync(IBrowser browser)
    {
        var session = await browser.CreateCDPSessionAsync().ConfigureAwait(false);
        await session.SendAsync("Browser.setDownloadBehavior", new System.Text.Json.Nodes.JsonObject { ["behavior"] = "deny" }).ConfigureAwait(false);
        browser.TargetCreated += (_, e) =>
        {
            if (e.Target.Type != TargetType.Page || e.Target.Opener is null) return;
            _ = ClosePopUpAsync(e.Target);
        };
    }

    private static async Task ClosePopUpAsync(Target popUp)
    {
        try
        {
            if (await popUp.PageAsync().ConfigureAwait(false) is { } page) await CloseQuietlyAsync(page).ConfigureAwait(false);
        }
        catch (Exception e) when (e is PuppeteerException or ObjectDisposedException or InvalidOperationException) { }
    }

    /// <summary>How long a browser may take to answer on its pipe.</summary>
    internal static TimeSpan StartTimeout { get; set; } = TimeSpan.FromSeconds(15);

    private static string WhyItDidNotStart(string executable, BrowserProcess started, Exception e)
    {
        // Its pipe closes a moment before the process is reaped.
        started.WaitForExit(500);
        var how = started.HasExited ? $"it exited ({started.ExitStatus})" : e is TimeoutException ? $"it did not answer within {StartTimeout.TotalSeconds:0} s" : e.Message;
        var said = started.LastError is { Length: > 0 } line ? $"; it said: {line}" : "";
        return $"The browser ({executable}) could not be started: {how}{said}";
    }

    /// <summary>
    /// The tab the browser opens with is the first spare page: the first web view's page, already
    /// open when the view asks (a window of its own takes a page 0.1 to 0.2 s to open).
    /// </summary>
    private static async Task KeepStartTabAsync(IBrowser browser)
    {
        IPage[] tabs;
        try { tabs = await browser.PagesAsync().WaitAsync(TimeSpan.FromSeconds(3)).ConfigureAwait(false); }
        catch (Exception e) when (e is PuppeteerException or ObjectDisposedException or InvalidOperationException or TimeoutException) { return; }
        IPage? kept = null;
        foreach (var tab in tabs)
        {
            if (tab.Url != "about:blank") continue;
            if (kept is null) kept = tab;
            else await CloseQuietlyAsync(tab).ConfigureAwait(false);
        }
        if (kept is null) return;
        KeepAsSpare(kept);
    }

    /// <summary>Keeps a page as the spare, unless one is there or the browser is going (false: the caller closes it).</summary>
    private static bool KeepAsSpare(IPage page)
    {
        lock (Gate)
        {
            if (sparePage is not null || shuttingDown || exiting) return false;
            sparePage = page;
        }
        // A spare whose renderer dies is no use: it goes, and the next take makes a page anew.
        page.Error += (_, _) =>
        {
            bool dropped;
            lock (Gate)
            {
                dropped = ReferenceEquals(sparePage, page);
                if (dropped) sparePage = null;
            }
            if (dropped) _ = CloseQuietlyAsync(page);
        };
        return true;
    }

    /// <summary>A spare page waits for the next view.</summary>
    internal static bool SpareReady
    {
        get
        {
            lock (Gate) return sparePage is { IsClosed: false };
        }
    }

    /// <summary>How long after a page was taken the next spare is made: the page taken loads first, undisturbed.</summary>
    internal static TimeSpan SpareDelay { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>
    /// The spare page of <paramref name="browser"/> for the caller to own (and close), once; null
    /// when none is ready or it is of another browser. Whichever way, the next spare is made
    /// once the browser has been left alone for <see cref="SpareDelay"/>: one page at most waits
    /// unused, so the next view shows at a tap and views never shown cost no page.
    /// </summary>
    internal static IPage? TakeSparePage(IBrowser browser)
    {
        IPage? taken = null;
        int mine;
        lock (Gate)
        {
            if (sparePage is { } page && ReferenceEquals(page.Browser, browser))
            {
                sparePage = null;
                if (!page.IsClosed) taken = page;
            }
            mine = ++spareAsked;
        }
        _ = Task.Delay(SpareDelay).ContinueWith(_ => MakeSpareAsync(browser, mine), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
        return taken;
    }

    private static async Task MakeSpareAsync(IBrowser browser, int mine)
    {
        lock (Gate)
        {
            // A later take asked again, or one is there, or the browser is going.
            if (mine != spareAsked || sparePage is not null || shuttingDown || exiting || browser.IsClosed) return;
        }
        IPage page;
        try { page = await browser.NewPageAsync(new CreatePageOptions { Type = CreatePageType.Window, Background = true }).ConfigureAwait(false); }
        catch (Exception e) when (e is PuppeteerException or ObjectDisposedException or InvalidOperationException or TimeoutException) { return; }
        if (!KeepAsSpare(page)) await CloseQuietlyAsync(page).ConfigureAwait(false);
    }

    private static async Task CloseQuietlyAsync(IPage tab)
    {
        try { await tab.CloseAsync().WaitAsync(TimeSpan.FromSeconds(3)).ConfigureAwait(false); }
        catch (Exception e) when (e is PuppeteerException or ObjectDisposedException or InvalidOperationException or TimeoutException) { }
    }

    /// <summary>Ends the browser and everything it started, at once. Safe to call from any thread, more than once.</summary>
    public static void Shutdown()
    {
        Task<IBrowser>? s;
        shuttingDown = true;
        lock (Gate)
        {
            Interlocked.Increment(ref generation);
            s = starting;
            starting = null;
            sparePage = null;
        }
        if (s is { IsCompleted: false })
        {
            // A launch still under way would leave its browser running once the program is gone.
            try { s.Wait(TimeSpan.FromSeconds(10)); }
            catch (AggregateException) { }
        }
        BrowserProcess? running;
        lock (Gate) running = process;
        if (s is { IsCompletedSuccessfully: true } && s.Result.IsConnected)
        {
            // A graceful close writes cookies to the profile; the kill below is the backstop.
            try { s.Result.CloseAsync().Wait(TimeSpan.FromSeconds(2)); }
            catch (Exception e) when (e is AggregateException or PuppeteerException or ObjectDisposedException or InvalidOperationException) { }
        }
        KillTree();
        // The close may have let the connection's own handler end it: either way it is gone (and
        // its profile free for the next one) when this returns.
        running?.Kill();
    }

    /// <summary>The program is ending: no page reports the browser as lost.</summary>
    private static void EndForExit()
    {
        exiting = true;
        shuttingDown = true;
        lock (Gate) Interlocked.Increment(ref generation);
        KillTree();
    }

    /// <summary>Ends the browser (only <paramref name="only"/>, when given: a lost one must not take its successor along).</summary>
    private static void KillTree(BrowserProcess? only = null)
    {
        BrowserProcess? p;
        List<string> own = [];
        lock (Gate)
        {
            p = only ?? process;
            if (ReferenceEquals(p, process))
            {
                own = ownFolders;
                process = null;
                ownFolders = [];
            }
        }
        p?.Kill();
        p?.Dispose();
        foreach (var folder in own) TryDelete(folder);
    }

    /// <summary>
    /// Removes the profiles of earlier runs that had to use one of their own ("chromium-profile-PID")
    /// and are gone: nothing else would ever remove them.
    /// </summary>
    internal static void RemoveLeftoverProfiles(string dataFolder, Action<WebViewLogLevel, string> log)
    {
        const string prefix = ProfileFolderName + "-";
        IEnumerable<string> folders;
        try { folders = Directory.EnumerateDirectories(dataFolder, prefix + "*").ToList(); }
        catch (IOException) { return; }
        catch (UnauthorizedAccessException) { return; }
        foreach (var folder in folders)
        {
            var suffix = Path.GetFileName(folder)[prefix.Length..];
            if (!int.TryParse(suffix, NumberStyles.None, CultureInfo.InvariantCulture, out var pid) || pid == Environment.ProcessId) continue;
            if (CommandLineOf(pid) is not null || ProfileInUse(folder)) continue;
            if (TryDelete(folder)) log(WebViewLogLevel.Info, $"removed the browser profile of an earlier run ({folder})");
        }
    }

    private static bool TryDelete(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
            return true;
        }
        catch (DirectoryNotFoundException) { return false; }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    private static string? CommandLineOf(int pid)
    {
        try { return File.ReadAllText($"/proc/{pid}/cmdline").Replace('\0', ' '); }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    private static bool ProfileInUse(string profile)
    {
        // Chromium's lock is a symbolic link whose target is "host-pid".
        var info = new FileInfo(Path.Combine(profile, "SingletonLock"));
        if (info.LinkTarget is not { } target) return false;
        var dash = target.LastIndexOf('-');
        return dash >= 0 && int.TryParse(target[(dash + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var pid)
            && CommandLineOf(pid) is not null;
    }

    private static bool IsRoot()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (!line.StartsWith("Uid:", StringComparison.Ordinal)) continue;
                var fields = line.Split(['\t', ' '], StringSplitOptions.RemoveEmptyEntries);
                return fields.Length > 2 && fields[2] == "0";
            }
        }
        catch (IOException) { }
        return Environment.UserName == "root";
    }

    private static void HookExit()
    {
        if (hooked) return;
        hooked = true;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            exiting = true;
            Shutdown();
        };
        AppDomain.CurrentDomain.UnhandledException += (_, _) => EndForExit();
        Console.CancelKeyPress += (_, _) => EndForExit();
        if (!OperatingSystem.IsWindows())
        {
            foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGQUIT, PosixSignal.SIGHUP })
                Signals.Add(PosixSignalRegistration.Create(signal, _ => EndForExit()));
        }
    }
}

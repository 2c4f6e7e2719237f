using PuppeteerSharp;

namespace Expora.Platform.Chromium;

/// <summary>
/// Web views on the program's one headless Chromium: one page per web view, all in the default
/// browser context so cookies are shared. Nothing here blocks the main thread: each page works
/// through its own queue and reports through the main-thread queue.
/// </summary>
public sealed class ChromiumWebBackend : IWebViewBackend
{
    private readonly Engine engine;
    private readonly List<ChromiumPage> pages = [];
    // Pages hidden with their browser page still open, the most recently hidden last.
    private readonly List<ChromiumPage> hidden = [];
    private long hides;
    private readonly Lock gate = new();
    private WebViewSystem? system;
    private ChromiumLaunch? launch;
    private string? launchError;

    public ChromiumWebBackend(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        this.engine = engine;
        Shared = new SerialQueue(e => Log(WebViewLogLevel.Critical, "browser task failed: " + e.Message));
        ChromiumBrowser.Lost += OnBrowserLost;
    }

    // The one line for a lost browser, in the log of each engine that had pages in it; the pages reload without a line each.
    private void OnBrowserLost()
    {
        bool any;
        lock (gate) any = pages.Count > 0;
        if (any) Log(WebViewLogLevel.Critical, "the browser crashed or was killed; it starts again and shown pages reload");
    }

    public string Name => "chromium";

    /// <summary>The search path for the browser (the PATH variable unless a test sets another).</summary>
    internal string? SearchPath { get; set; } = Environment.GetEnvironmentVariable("PATH");

    /// <summary>Browser-wide work (cookies); pages wait for what was queued here before their next step.</summary>
    internal SerialQueue Shared { get; }

    internal void Log(WebViewLogLevel level, string message) =>
        system?.Log(level, level >= WebViewLogLevel.Critical ? LogLevel.Error : LogLevel.Info, message);

    public IWebPage CreatePage(IWebPageEvents events)
    {
        // Settings and folders are read here, on the main thread, once.
        system ??= engine.Services.Get<WebViewSystem>();
        if (launch is null && launchError is null)
        {
            if (ChromiumLocator.TryFind(engine.Settings.Get(ChromiumLocator.SettingKey), SearchPath, out var exe, out var error))
                launch = new ChromiumLaunch(exe, engine.Application.PersistentDataPath, Log) { Language = UiLanguage.Of(engine.Settings), DeviceScale = engine.Screen.UiScale };
            // Said once per try, by the page that asked (and its notice offers another).
            else launchError = error;
        }
        var page = new ChromiumPage(this, events);
        lock (gate) pages.Add(page);
        return page;
    }

    /// <summary>A page was set up in the browser and can load (hooks in place); raised on a browser thread.</summary>
    public event Action? PageOpened;

    internal void OnPageOpened() => PageOpened?.Invoke();

    internal void Forget(ChromiumPage page)
    {
        lock (gate)
        {
            pages.Remove(page);
            hidden.Remove(page);
        }
    }

    /// <summary>How many hidden pages keep their browser page, the most recently hidden ones: a user going back finds them at once.</summary>
    internal static int KeptHidden { get; set; } = 2;

    /// <summary>How long a hidden page keeps its browser page at most.</summary>
    internal static TimeSpan DiscardAfter { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>
    /// A page's view was hidden: past the <see cref="KeptHidden"/> most recent ones, the oldest
    /// hidden page gives its memory back now, and this one does after <see cref="DiscardAfter"/>
    /// unless it is shown again first.
    /// </summary>
    internal void OnHidden(ChromiumPage page)
    {
        var over = new List<ChromiumPage>();
        long stamp;
        lock (gate)
        {
            hidden.Remove(page);
            hidden.Add(page);
            stamp = page.HiddenStamp = ++hides;
            while (hidden.Count > KeptHidden)
            {
                over.Add(hidden[0]);
                hidden.RemoveAt(0);
            }
        }
        foreach (var p in over) p.Discard();
        _ = Task.Delay(DiscardAfter).ContinueWith(_ =>
        {
            lock (gate)
            {
                // Shown again since (and maybe hidden again, with a wait of its own), or gone.
                if (page.HiddenStamp != stamp || !hidden.Remove(page)) return;
            }
            page.Discard();
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>A page's view is shown: it keeps its browser page.</summary>
    internal void OnShown(ChromiumPage page)
    {
        lock (gate)
        {
            hidden.Remove(page);
            page.HiddenStamp = 0;
        }
    }

    /// <summary>The browser, started on first need; fails with the locator's message when there is none.</summary>
    internal Task<IBrowser> BrowserAsync()
    {
        if (launch is null) throw new ChromiumUnavailableException(launchError ?? "The browser is not configured.");
        return ChromiumBrowser.GetAsync(() => launch);
    }

    public void ClearCookies()
    {
        if (launch is null) return;
        Shared.Enqueue(async () =>
        {
            var browser = await BrowserAsync().ConfigureAwait(false);
            var session = await browser.CreateCDPSessionAsync().ConfigureAwait(false);
            try { await session.SendAsync("Storage.clearCookies").ConfigureAwait(false); }
            finally { await session.DetachAsync().ConfigureAwait(false); }
            Log(WebViewLogLevel.Debug, "cookies cleared");
        });
    }

    public void Tick() { }

    /// <summary>Whether pages count as focused: the program's window has the keyboard (any thread).</summary>
    internal bool WindowFocused => windowFocused;

    private volatile bool windowFocused = true;

    public void SetWindowFocused(bool focused)
    {
        windowFocused = focused;
        ChromiumPage[] open;
        lock (gate) open = [.. pages];
        foreach (var page in open) page.SetFocusEmulation(focused);
    }

    /// <summary>Closes this engine's pages. The browser itself lives until the program ends (see <see cref="ChromiumBrowser.Shutdown"/>).</summary>
    public void Dispose()
    {
        ChromiumBrowser.Lost -= OnBrowserLost;
        ChromiumPage[] open;
        lock (gate) open = [.. pages];
        foreach (var page in open) page.Dispose();
    }
}

/// <summary>No browser to run: the message names what was tried and how to install one.</summary>
public sealed class ChromiumUnavailableException : Exception
{
    public ChromiumUnavailableException() { }
    public ChromiumUnavailableException(string message) : base(message) { }
    public ChromiumUnavailableException(string message, Exception inner) : base(message, inner) { }
}

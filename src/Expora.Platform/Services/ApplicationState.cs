namespace Expora.Platform;

/// <summary>Application services of one engine: folders, version, opening addresses, quitting.</summary>
public sealed class ApplicationState
{
    private readonly Logger logger;
    private string? persistentDataPath;

    internal ApplicationState(Logger logger)
    {
        this.logger = logger;
        UrlOpener = new SystemUrlOpener(logger);
        Notifier = new FreedesktopNotifier(logger);
        DownloadFolder = new XdgDownloadFolder(logger);
    }

    /// <summary>The desktop's notifications (the freedesktop service on the session bus); tests set a double.</summary>
    public IDesktopNotifier Notifier { get; set; }

    /// <summary>Where files the app makes for the user go (the desktop's download folder); tests set a double.</summary>
    public IDownloadFolder DownloadFolder { get; set; }

    /// <summary>
    /// Where the app keeps what it writes: the override if set, otherwise XDG_DATA_HOME/expora
    /// (or ~/.local/share/expora). Created on first use.
    /// </summary>
    public string PersistentDataPath
    {
        get
        {
            if (persistentDataPath is null)
            {
                var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
                var baseDir = !string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg)
                    ? xdg
                    : System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
                persistentDataPath = System.IO.Path.Combine(baseDir, "expora");
            }
            if (!Directory.Exists(persistentDataPath))
            {
                if (OperatingSystem.IsWindows()) Directory.CreateDirectory(persistentDataPath);
                else DataFolder.Prepare(persistentDataPath);
            }
            return persistentDataPath;
        }
        set => persistentDataPath = System.IO.Path.GetFullPath(value);
    }

    /// <summary>The packaged assets folder (local pages and pictures shipped with the program).</summary>
    public string StreamingAssetsPath { get; set; } = System.IO.Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>The file address of a path inside the packaged assets folder.</summary>
    public string StreamingAssetsUrl(string relativePath)
    {
        ArgumentNullException.ThrowIfNull(relativePath);
        var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(StreamingAssetsPath, relativePath));
        return new Uri(full).AbsoluteUri;
    }

#if DEBUG
    public bool IsDevelopmentBuild { get; set; } = true;
#else
    // No initializer: false is the default (and a Release build treats saying so as an error).
    public bool IsDevelopmentBuild { get; set; }
#endif

    /// <summary>The version of the app's code module, major.minor.build.revision.</summary>
    public string Version { get; set; } = AppVersion.Of(typeof(ApplicationState).Assembly);

    public IUrlOpener UrlOpener { get; set; }

    /// <summary>
    /// The schemes <see cref="OpenUrl"/> hands to the system. Addresses come from scenes and web
    /// pages, so a local file, a custom handler or something the opener could read as an option
    /// is refused rather than started.
    /// </summary>
    public ISet<string> AllowedUrlSchemes { get; } = new HashSet<string>(StringComparer.OrdinalIgnoreCase) { "http", "https", "mailto", "tel" };

    /// <summary>Opens an absolute address of an allowed scheme with the system's handler, unchanged; anything else is logged and refused.</summary>
    public void OpenUrl(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || !AllowedUrlSchemes.Contains(uri.Scheme) || address.StartsWith('-'))
        {
            logger.Warning($"Not opening '{address}': only {string.Join(", ", AllowedUrlSchemes.Order(StringComparer.Ordinal))} addresses are opened with the system's handler.");
            return;
        }
        UrlOpener.Open(address);
    }

    public bool QuitRequested { get; private set; }

    /// <summary>The program's window has the keyboard focus (always, without a window); the player keeps it up to date.</summary>
    public bool IsFocused { get; set; } = true;

    /// <summary>Raised once when something asks the program to quit.</summary>
    public event Action? Quitting;

    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        Quitting?.Invoke();
    }
}

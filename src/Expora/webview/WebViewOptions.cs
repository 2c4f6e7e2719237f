using Expora.Platform;

/// <summary>Pages load inside the view; once one has finished, links the user follows open in the external browser.</summary>
public sealed class WebViewOpenLinksExternal : ScriptBehaviour
{
    public bool openLinksInExternal;

    protected override void Awake()
    {
        if (!openLinksInExternal) return;
        var view = WebViewOptions.ViewOf(this);
        view.OnPageFinished += (v, _, _) =>
        {
            Log.Info("Opening links in external browser : True");
            v.OpenLinksInExternalBrowser = true;
        };
        view.OnPageStarted += (v, _) =>
        {
            Log.Info("Opening links in external browser : False");
            v.OpenLinksInExternalBrowser = false;
        };
    }
}

/// <summary>The loading spinner of the view and its text.</summary>
public sealed class WebViewSpinner : ScriptBehaviour
{
    public bool enableLoadingSpinner;
    public string loadingText = "Loading...";

    protected override void Start()
    {
        var view = WebViewOptions.ViewOf(this);
        view.ShowSpinnerWhileLoading = enableLoadingSpinner;
        view.SpinnerText = loadingText;
    }
}

/// <summary>Pinch and page zoom of the view.</summary>
public sealed class WebViewZoom : ScriptBehaviour
{
    public bool enableZoom;

    protected override void Start() => WebViewOptions.ViewOf(this).ZoomEnabled = enableZoom;
}

/// <summary>The view covering the whole window.</summary>
public sealed class WebViewImmersiveMode : ScriptBehaviour
{
    public bool immersiveModeEnabled;

    protected override void Start() => WebViewOptions.ViewOf(this).ImmersiveMode = immersiveModeEnabled;
}

/// <summary>Hands the view's failed loads to a handler that code puts in <see cref="onPageError"/> before the first frame.</summary>
public sealed class WebviewErrorHandler : ScriptBehaviour
{
    public Action<WebView, int, string>? onPageError;

    protected override void Start()
    {
        if (onPageError is null) return;
        WebViewOptions.ViewOf(this).OnPageError += onPageError;
    }
}

/// <summary>Loads a page of the packaged assets into the view.</summary>
public sealed class LoadWebviewFromLocalResources : ScriptBehaviour
{
    /// <summary>The page, relative to the packaged assets folder.</summary>
    public string? filePath;
    public bool loadOnStart;

    protected override void Start()
    {
        if (loadOnStart) LoadFromStreamingAssets(filePath ?? "");
    }

    /// <summary>Loads <see cref="filePath"/>; the argument is there for scene bindings and is not used.</summary>
    public void LoadFromStreamingAssets(string path)
    {
        _ = path;
        if (string.IsNullOrEmpty(filePath))
            throw new InvalidOperationException($"LoadWebviewFromLocalResources on '{Name}' has no filePath.");
        // The path comes from the scene: it may name a page of the assets, nothing outside them.
        var root = Path.GetFullPath(Application.StreamingAssetsPath);
        var full = Path.GetFullPath(Path.Combine(root, filePath));
        if (Path.IsPathRooted(filePath) || !full.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new InvalidOperationException($"LoadWebviewFromLocalResources on '{Name}': filePath '{filePath}' is not inside the packaged assets.");
        WebViewOptions.ViewOf(this).LoadUrl(WebView.StreamingAssetsUrl(filePath));
    }
}

/// <summary>The view's own closing (the back key) is refused; the app's back handling closes it.</summary>
public sealed class DisableCloseWithBackBtn : ScriptBehaviour
{
    protected override void Start() => WebViewOptions.ViewOf(this).OnShouldClose += _ => false;
}

/// <summary>Sets the one log level of the web view layer.</summary>
public sealed class WebViewDebugLevel : ScriptBehaviour
{
    public WebViewLogLevel logLevel = WebViewLogLevel.Critical;

    protected override void Start() => WebView.LogLevel = logLevel;
}

internal static class WebViewOptions
{
    public static WebView ViewOf(Component option) =>
        option.GetComponent<WebView>()
        ?? throw new InvalidOperationException($"{option.GetType().Name} on '{option.Name}' needs a WebView on the same scene object.");
}

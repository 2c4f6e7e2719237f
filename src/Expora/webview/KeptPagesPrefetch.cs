using Expora.Platform;

/// <summary>
/// Fetches the start pages of <see cref="views"/> (each fair's pages) in the background to keep
/// them, at start when a user is signed in and again at each sign-in, so that they show with no
/// network even if never opened. Over HTTP, with the same clean-up: no browser page is used.
/// </summary>
public sealed class KeptPagesPrefetch : ScriptBehaviour
{
    public WebView[] views = [];

    /// <summary>A user is signed in (the token is stored).</summary>
    internal static bool SignedIn => Prefs.HasKey(AppDB.Instance.authenticationTokenKey);

    protected override void Start()
    {
        if (SignedIn) Run();
    }

    /// <summary>Fetches each view's start page once.</summary>
    public void Run()
    {
        var pages = KeptPages.Of(Engine.Current);
        var addresses = new List<string>();
        foreach (var view in views)
            if (view != null && PageKeeper.IsWebAddress(view.urlOnStart)) addresses.Add(view.urlOnStart);
        Log.Info($"Fetching {addresses.Count} pages to keep");
        int left = addresses.Count, kept = 0;
        foreach (var address in addresses)
            pages.Fetch(address, ok =>
            {
                if (ok) kept++;
                if (--left == 0) Log.Info($"Pages kept in the background: {kept} of {addresses.Count}");
            });
    }
}

using Expora.Platform;

/// <summary>A fair module: the part of the app that belongs to one fair, opened from the home page.</summary>
public abstract class AExpora : ScriptBehaviour
{
    public HomePage? homePage;

    /// <summary>The fair's web site (its home page's address); a link to it in the fairs list opens this module.</summary>
    public string siteUrl = "";

    /// <summary>
    /// True when <paramref name="url"/> is the fair's site or one of its pages: same scheme, host
    /// and port, and a path at or below the site's.
    /// </summary>
    public bool OwnsAddress(string? url)
    {
        if (string.IsNullOrEmpty(siteUrl) || string.IsNullOrEmpty(url)
            || !Uri.TryCreate(siteUrl, UriKind.Absolute, out var site) || !Uri.TryCreate(url, UriKind.Absolute, out var asked)) return false;
        if (!string.Equals(site.Scheme, asked.Scheme, StringComparison.OrdinalIgnoreCase)
            || !string.Equals(site.Host, asked.Host, StringComparison.OrdinalIgnoreCase) || site.Port != asked.Port) return false;
        var root = site.AbsolutePath.TrimEnd('/');
        var path = asked.AbsolutePath;
        return path.Length >= root.Length && path.StartsWith(root, StringComparison.Ordinal)
            && (path.Length == root.Length || path[root.Length] == '/');
    }

    /// <summary>Takes over the screen; the main navigation calls it right after activating the module's object.</summary>
    public abstract void Activate();
}

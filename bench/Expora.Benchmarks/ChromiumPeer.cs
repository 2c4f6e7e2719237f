namespace Expora.Benchmarks;

/// <summary>Chromium as a user would open the organiser's site beside the app: the peer of the reports.</summary>
internal static class ChromiumPeer
{
    /// <summary>The browser's command for <paramref name="urls"/>: the first as an app window (--app), the others as tabs of a window; its own profile in <paramref name="profile"/>.</summary>
    public static string[] Command(string chromium, string profile, params string[] urls) =>
    [
        chromium, $"--app={urls[0]}", .. urls[1..], "--window-size=405,720", "--no-first-run", "--no-default-browser-check", $"--user-data-dir={profile}",
        .. Environment.UserName == "root" ? new[] { "--no-sandbox" } : [],
    ];
}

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

    /// <summary>
    /// What the reports that set the program beside Chromium need: the published program, the
    /// browser, and an organiser of their own for both; a non-zero code (with a line said) when
    /// one is missing. The caller ends the organiser.
    /// </summary>
    public static int Prepare(string root, TextWriter output, out string program, out string chromium, out ReportOrganiser? organiser)
    {
        organiser = null;
        chromium = "";
        (program, _, var missing) = WindowReport.FindPrograms(root, output, publishBare: false);
        if (missing != 0) return missing;
        // A browser as users run one, with its windows: not the headless shell the program finds first.
        if (Expora.Platform.Chromium.ChromiumLocator.FindOnPath("chromium", Environment.GetEnvironmentVariable("PATH")) is not { } full)
        {
            output.WriteLine("chromium (the full browser, the peer) is not on the PATH: sudo apt-get install -y chromium");
            return 2;
        }
        chromium = full;
        organiser = ReportOrganiser.Start(root, output);
        return organiser is null ? 1 : 0;
    }
}

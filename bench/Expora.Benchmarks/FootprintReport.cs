using System.Globalization;

namespace Expora.Benchmarks;

/// <summary>
/// What the app holds in memory, against the browser alone: the program as users run it
/// (out/player) in its window, its own RSS (and its peak so far) plus the PSS of its whole
/// browser tree, on the login screen and after every page of the app was opened once by taps;
/// beside Chromium opening the same pages (the login page as an app window; then the app's
/// pages in tabs), in the same run. Needs a display of at least 405 x 720 and xdotool. Run:
/// xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/Expora.Benchmarks -- footprint-report
/// </summary>
internal static class FootprintReport
{
    private const int SettleSeconds = 10;

    public static int Run(TextWriter output)
    {
        var root = RepoRoot.Folder;
        var code = ChromiumPeer.Prepare(root, output, out var program, out var chromium, out var started);
        using var organiser = started;
        if (code != 0 || organiser is null) return code;
        var origin = organiser.Origin;
        if (IdleReport.SignIn(program, root, origin, output) is not { } signedIn) return 1;
        string[] pages =
        [
            origin + "/fiere", origin + "/privacy",
            .. new[] { "morvello", "valdera" }.SelectMany(f => new[] { "programma", "espositori", "biglietti", "mappa" }.Select(p => $"{origin}/fiere/{f}/{p}")),
        ];
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"MiB; load average at the start: {File.ReadAllText("/proc/loadavg").Split(' ')[0]}"));
        output.WriteLine();
        output.WriteLine("| screen | program RSS (peak so far) | its browser tree PSS | program + tree | Chromium alone, same pages (tree PSS) | ratio |");
        output.WriteLine("|---|---:|---:|---:|---:|---:|");
        try
        {
            var fresh = Directory.CreateTempSubdirectory("expora-footprint-").FullName;
            try
            {
                Row(output, "login screen", Program(program, origin, fresh, _ => { }), Peer(chromium, [origin + "/login"]));
            }
            finally
            {
                Directory.Delete(fresh, recursive: true);
            }
            Row(output, $"every page opened once ({pages.Length} pages), back on Home", Program(program, origin, signedIn, OpenEveryPage), Peer(chromium, pages));
        }
        finally
        {
            Directory.Delete(signedIn, recursive: true);
        }
        return 0;
    }

    /// <summary>The fairs list, the privacy page from the profile, and each fair's four pages, by the taps a user makes; then Home.</summary>
    private static void OpenEveryPage(ReportProcess app)
    {
        app.Tap(AppTaps.FairsTab);
        app.Tap(AppTaps.ProfileTab);
        app.Tap(AppTaps.Privacy);
        app.Tap(AppTaps.Back);
        foreach (var card in new[] { AppTaps.MorvelloCard, AppTaps.ValderaCard })
        {
            app.Tap(AppTaps.HomeTab);
            app.Tap(card);
            foreach (var page in AppTaps.FairPages)
            {
                app.Tap(page);
                app.Tap(AppTaps.Back);
            }
        }
        app.Tap(AppTaps.HomeTab);
    }

    private static (double Rss, double Peak, double Tree) Program(string program, string origin, string data, Action<ReportProcess> taps)
    {
        using var app = ReportProcess.Start([program, "--scale", "1", "--organiser", origin, "--data-dir", data]);
        Thread.Sleep(TimeSpan.FromSeconds(SettleSeconds));
        taps(app);
        Thread.Sleep(TimeSpan.FromSeconds(SettleSeconds));
        return (Status(app.Id, "VmRSS"), Status(app.Id, "VmHWM"), ProcessTree.Descendants(app.Id).Sum(WebViewReport.Pss) / 1024.0);
    }

    private static double Peer(string chromium, string[] urls)
    {
        var profile = Directory.CreateTempSubdirectory("expora-footprint-peer-").FullName;
        try
        {
            using var browser = ReportProcess.Start(ChromiumPeer.Command(chromium, profile, urls));
            Thread.Sleep(TimeSpan.FromSeconds(SettleSeconds + urls.Length));
            return (WebViewReport.Pss(browser.Id) + ProcessTree.Descendants(browser.Id).Sum(WebViewReport.Pss)) / 1024.0;
        }
        finally
        {
            Directory.Delete(profile, recursive: true);
        }
    }

    private static void Row(TextWriter output, string screen, (double Rss, double Peak, double Tree) app, double peer) =>
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| {screen} | {app.Rss:0.0} ({app.Peak:0.0}) | {app.Tree:0.0} | {app.Rss + app.Tree:0.0} | {peer:0.0} | {(app.Rss + app.Tree) / peer:0.00} |"));

    /// <summary>A figure of /proc/PID/status in MiB (VmRSS, VmHWM).</summary>
    private static double Status(int pid, string field)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
        {
            if (line.StartsWith(field + ":", StringComparison.Ordinal))
                return long.Parse(line[(field.Length + 1)..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
        }
        return double.NaN;
    }
}

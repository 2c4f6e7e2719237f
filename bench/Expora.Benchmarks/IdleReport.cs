using System.Globalization;

namespace Expora.Benchmarks;

/// <summary>
/// What a still screen costs: the program as users run it (out/player, built by ./run) in its
/// window, left alone on a screen, and its peer on the same page in the same run (Chromium as
/// an app window, `chromium --app=URL`, or ffplay for the promo clip). Each figure is CPU time
/// used over a fixed wall time (by the program, by its browser's processes, by the peer and
/// all its processes), as a share of one core: less sensitive to a loaded machine than a
/// sampled percentage. Screens past the login are reached by signing in once (a headless
/// flow) and tapping with xdotool. Needs a display of at least 405 x 720 and xdotool. Run:
/// xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/Expora.Benchmarks -- idle-report [SECONDS]
/// </summary>
internal static class IdleReport
{
    // What is measured is the still screen: past the browser's own start-up work (a full
    // Chromium's WebUI renderer, the peer's too, still works about 25 s in) and past the 10 s a
    // page's caret blinks after its last input (the page's load, a tap), with time for a busy
    // machine to load the page.
    private const int StartSettleSeconds = 30;
    private const int TapSettleSeconds = 15;

    private sealed record Case(string Screen, bool SignedIn, (int X, int Y)[] Taps, string PeerName, Func<string, string[]> Peer);

    public static int Run(string[] args, TextWriter output)
    {
        var seconds = args.Length > 1 && int.TryParse(args[1], CultureInfo.InvariantCulture, out var s) && s > 0 ? s : 20;
        var root = RepoRoot.Folder;
        var code = ChromiumPeer.Prepare(root, output, out var program, out var chromium, out var started);
        using var organiser = started;
        if (code != 0 || organiser is null) return code;
        var origin = organiser.Origin;
        var clip = Path.Combine(root, "scenes", "videos", "promo.mp4");
        var cases = new Case[]
        {
            new("login screen", false, [], "chromium --app on /login", p => ChromiumPeer.Command(chromium, p, origin + "/login")),
            new("Home", true, [], "chromium --app on /fiere (the site's list of fairs)", p => ChromiumPeer.Command(chromium, p, origin + "/fiere")),
            new("profile with the badge", true, [AppTaps.ProfileTab], "chromium --app on /fiere", p => ChromiumPeer.Command(chromium, p, origin + "/fiere")),
            new("fair page, promo video playing", true, [AppTaps.MorvelloCard], "ffplay playing promo.mp4 in a loop", _ => ["ffplay", "-loglevel", "error", "-loop", "0", "-x", "124", "-y", "70", clip]),
            new("fair web page (Programma)", true, [AppTaps.MorvelloCard, AppTaps.Programme], "chromium --app on /fiere/morvello/programma", p => ChromiumPeer.Command(chromium, p, origin + "/fiere/morvello/programma")),
        };

        if (SignIn(program, root, origin, output) is not { } signedIn) return 1;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"CPU time over {seconds} s of wall time after {StartSettleSeconds} s to settle from the start (and {TapSettleSeconds} s after the taps), in % of one core; load average at the start: {File.ReadAllText("/proc/loadavg").Split(' ')[0]}"));
        output.WriteLine();
        output.WriteLine("| screen | program | its browser tree | program + tree | peer | peer (all its processes) |");
        output.WriteLine("|---|---:|---:|---:|---|---:|");
        try
        {
            foreach (var c in cases)
            {
                var fresh = Directory.CreateTempSubdirectory("expora-idle-").FullName;
                try
                {
                    var (own, tree) = Measure([program, "--scale", "1", "--organiser", origin, "--data-dir", c.SignedIn ? signedIn : fresh], c.Taps, seconds);
                    var peerDir = Directory.CreateTempSubdirectory("expora-idle-peer-").FullName;
                    var (peerOwn, peerTree) = Measure(c.Peer(peerDir), [], seconds);
                    Directory.Delete(peerDir, recursive: true);
                    output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"| {c.Screen} | {own:0.00} % | {tree:0.00} % | {own + tree:0.00} % | {c.PeerName} | {peerOwn + peerTree:0.00} % |"));
                }
                finally
                {
                    Directory.Delete(fresh, recursive: true);
                }
            }
        }
        finally
        {
            Directory.Delete(signedIn, recursive: true);
        }
        return 0;
    }

    /// <summary>A data folder a visitor signed in on (a headless flow): the program starts there on Home. Null, with the flow's output, when it fails.</summary>
    internal static string? SignIn(string program, string root, string origin, TextWriter output)
    {
        var folder = Directory.CreateTempSubdirectory("expora-report-signed-in-").FullName;
        var (code, text) = WindowReport.Exec(program, ["--headless", "--flow", Path.Combine(root, "flows", "visitor-signin.yaml"), "--data-dir", folder, "--organiser", origin], root);
        if (code == 0) return folder;
        output.WriteLine($"the sign-in flow failed ({code}):\n{text}");
        Directory.Delete(folder, recursive: true);
        return null;
    }

    /// <summary>Starts a program, lets it settle, taps its window and lets it settle again, then measures it and its descendants; it is ended after.</summary>
    private static (double Own, double Tree) Measure(string[] command, (int X, int Y)[] taps, int seconds)
    {
        using var process = ReportProcess.Start(command);
        Thread.Sleep(TimeSpan.FromSeconds(StartSettleSeconds));
        if (taps.Length > 0)
        {
            foreach (var at in taps) process.Tap(at);
            Thread.Sleep(TimeSpan.FromSeconds(TapSettleSeconds));
        }
        var before = Sample(process.Id);
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        var after = Sample(process.Id);
        // Processes that came and went meanwhile count for what the later sample saw.
        var tree = after.Tree.Sum(p => p.Value - before.Tree.GetValueOrDefault(p.Key));
        return (100 * (after.Own - before.Own) / seconds, 100 * tree / seconds);
    }

    private static (double Own, Dictionary<int, double> Tree) Sample(int pid) =>
        (ProcessTree.CpuSeconds(pid), ProcessTree.Descendants(pid).ToDictionary(p => p, ProcessTree.CpuSeconds));
}

using System.Globalization;
using System.Text.RegularExpressions;
using Expora.Platform.Chromium;

namespace Expora.Benchmarks;

/// <summary>
/// What the app holds in memory, against the browser alone: the program as users run it
/// (out/player) in its window, its own RSS (and its peak so far) plus the PSS of its whole
/// browser tree, on the login screen and after every page of the app was opened once by taps;
/// beside Chromium opening the same pages (the login page as an app window; then the app's
/// pages in tabs), in the same run. Then the floor: the bare window (a Raylib window alone) and
/// the app's browser alone, started as the program starts it, on its blank start tab, with and
/// without that tab (the spare page). The ratio is of distinct resident pages (ResidentPages),
/// which other programs on the machine do not move; PSS is given beside it. Needs a display of at least 405 x 720 and xdotool. Run:
/// xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/Expora.Benchmarks -- footprint-report
/// </summary>
internal static partial class FootprintReport
{
    private const int SettleSeconds = 10;

    public static int Run(TextWriter output)
    {
        var root = RepoRoot.Folder;
        var code = ChromiumPeer.Prepare(root, output, out var program, out var chromium, out var started);
        using var organiser = started;
        if (code != 0 || organiser is null) return code;
        var (_, bare, missing) = WindowReport.FindPrograms(root, output, publishBare: false);
        if (missing != 0) return missing;
        if (!ChromiumLocator.TryFind(null, Environment.GetEnvironmentVariable("PATH"), out var browser, out var why))
        {
            output.WriteLine(why);
            return 2;
        }
        var origin = organiser.Origin;
        if (IdleReport.SignIn(program, root, origin, output) is not { } signedIn) return 1;
        string[] pages =
        [
            origin + "/fiere", origin + "/privacy",
            .. new[] { "morvello", "valdera" }.SelectMany(f => new[] { "programma", "espositori", "biglietti", "mappa" }.Select(p => $"{origin}/fiere/{f}/{p}")),
        ];
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"MiB; load average at the start: {LoadAverage()}; the program's browser: {browser}; the peer: {chromium}"));
        output.WriteLine();
        output.WriteLine("| screen | program RSS (peak so far) | its browser tree PSS | program + tree: PSS / distinct pages | Chromium alone, same pages: PSS / distinct pages | ratio of distinct pages |");
        output.WriteLine("|---|---:|---:|---:|---:|---:|");
        var trees = new List<string>();
        (double Pss, double Distinct) loginPeer;
        try
        {
            var fresh = Directory.CreateTempSubdirectory("expora-footprint-").FullName;
            try
            {
                var login = Program(program, origin, fresh, _ => { });
                loginPeer = Peer(chromium, [origin + "/login"]);
                Row(output, "login screen", login, loginPeer);
                trees.Add("login screen: " + login.Tree);
            }
            finally
            {
                Directory.Delete(fresh, recursive: true);
            }
            var every = Program(program, origin, signedIn, OpenEveryPage);
            Row(output, $"every page opened once ({pages.Length} pages), back on Home", every, Peer(chromium, pages));
            trees.Add("every page: " + every.Tree);
        }
        finally
        {
            Directory.Delete(signedIn, recursive: true);
        }
        output.WriteLine();
        output.WriteLine("The program's browser tree by process (PSS, MiB):");
        foreach (var tree in trees) output.WriteLine("- " + tree);

        var floorWindow = Floor(bare);
        var (withSpare, withoutSpare, floorTree) = BrowserAlone(browser);
        output.WriteLine();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"The floor (load average now {LoadAverage()}):"));
        output.WriteLine();
        output.WriteLine("| | PSS | distinct pages | against Chromium alone on the login page (distinct pages) |");
        output.WriteLine("|---|---:|---:|---:|");
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| bare window (Raylib alone, the login screen's texture; RSS) | {floorWindow.Pss:0.0} | {floorWindow.Distinct:0.0} | |"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| the program's browser alone, its blank start tab kept as the spare page | {withSpare.Pss:0.0} | {withSpare.Distinct:0.0} | |"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| ... without the spare page (its share: {withSpare.Pss - withoutSpare.Pss:0.0} PSS, {withSpare.Distinct - withoutSpare.Distinct:0.0} distinct) | {withoutSpare.Pss:0.0} | {withoutSpare.Distinct:0.0} | |"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| bare window + browser alone with its spare (the sum: some pages are counted twice) | {floorWindow.Pss + withSpare.Pss:0.0} | {floorWindow.Distinct + withSpare.Distinct:0.0} | {(floorWindow.Distinct + withSpare.Distinct) / loginPeer.Distinct:0.00} |"));
        output.WriteLine();
        output.WriteLine("The browser alone by process (PSS, MiB): " + floorTree);
        return 0;
    }

    private static string LoadAverage() => File.ReadAllText("/proc/loadavg").Split(' ')[0];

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

    private static (double Rss, double Peak, double TreePss, double Distinct, string Tree) Program(string program, string origin, string data, Action<ReportProcess> taps)
    {
        using var app = ReportProcess.Start([program, "--scale", "1", "--organiser", origin, "--data-dir", data]);
        Thread.Sleep(TimeSpan.FromSeconds(SettleSeconds));
        taps(app);
        Thread.Sleep(TimeSpan.FromSeconds(SettleSeconds));
        var tree = ProcessTree.Descendants(app.Id);
        return (Status(app.Id, "VmRSS"), Status(app.Id, "VmHWM"), tree.Sum(WebViewReport.Pss) / 1024.0, ResidentPages.Distinct([app.Id, .. tree]), ByProcess(tree));
    }

    private static (double Pss, double Distinct) Peer(string chromium, string[] urls)
    {
        var profile = Directory.CreateTempSubdirectory("expora-footprint-peer-").FullName;
        try
        {
            using var browser = ReportProcess.Start(ChromiumPeer.Command(chromium, profile, urls));
            Thread.Sleep(TimeSpan.FromSeconds(SettleSeconds + urls.Length));
            List<int> tree = [browser.Id, .. ProcessTree.Descendants(browser.Id)];
            return (tree.Sum(WebViewReport.Pss) / 1024.0, ResidentPages.Distinct(tree));
        }
        finally
        {
            Directory.Delete(profile, recursive: true);
        }
    }

    /// <summary>The bare window's RSS, drawing the login screen's one full-window texture, as long as the program was left to settle.</summary>
    private static (double Pss, double Distinct) Floor(string bare)
    {
        using var window = ReportProcess.Start([bare, "--frames", "100000", "--draw", "texture"]);
        Thread.Sleep(TimeSpan.FromSeconds(SettleSeconds));
        return (Status(window.Id, "VmRSS"), ResidentPages.Distinct([window.Id]));
    }

    /// <summary>
    /// The program's browser started as the program starts it (its arguments, a data folder of
    /// its own), on its start tab, which waits as the spare page; then with that tab closed.
    /// </summary>
    private static ((double Pss, double Distinct) WithSpare, (double Pss, double Distinct) WithoutSpare, string Tree) BrowserAlone(string executable)
    {
        var data = Directory.CreateTempSubdirectory("expora-footprint-browser-").FullName;
        try
        {
            var browser = ChromiumBrowser.GetAsync(() => new ChromiumLaunch(executable, data, (_, _) => { })).GetAwaiter().GetResult();
            Thread.Sleep(TimeSpan.FromSeconds(SettleSeconds));
            var pid = ChromiumBrowser.ProcessId;
            List<int> Tree() => [pid, .. ProcessTree.Descendants(pid)];
            var tree = Tree();
            var withSpare = (tree.Sum(WebViewReport.Pss) / 1024.0, ResidentPages.Distinct(tree));
            var byProcess = ByProcess(tree);
            foreach (var tab in browser.PagesAsync().GetAwaiter().GetResult()) tab.CloseAsync().GetAwaiter().GetResult();
            Thread.Sleep(TimeSpan.FromSeconds(SettleSeconds));
            tree = Tree();
            return (withSpare, (tree.Sum(WebViewReport.Pss) / 1024.0, ResidentPages.Distinct(tree)), byProcess);
        }
        finally
        {
            ChromiumBrowser.Shutdown();
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>The PSS of each process of a browser tree by its kind ("renderer 59.1 + 12.0, gpu-process 34.2, ...").</summary>
    private static string ByProcess(IEnumerable<int> pids)
    {
        var kinds = new SortedDictionary<string, List<double>>(StringComparer.Ordinal);
        foreach (var pid in pids)
        {
            string command;
            try { command = File.ReadAllText($"/proc/{pid}/cmdline").Replace('\0', ' '); }
            catch (IOException) { continue; }
            var kind = TypeArgument().Match(command) is { Success: true } m ? m.Groups[1].Value : Path.GetFileName(command.Split(' ')[0]);
            if (SubType().Match(command) is { Success: true } sub) kind += " " + sub.Groups[1].Value;
            if (!kinds.TryGetValue(kind, out var sizes)) kinds[kind] = sizes = [];
            sizes.Add(WebViewReport.Pss(pid) / 1024.0);
        }
        return string.Join(", ", kinds.Select(k => k.Key + " " + string.Join(" + ", k.Value.OrderDescending().Select(v => v.ToString("0.0", CultureInfo.InvariantCulture)))));
    }

    [GeneratedRegex(@"--type=(\S+)")]
    private static partial Regex TypeArgument();

    [GeneratedRegex(@"--utility-sub-type=\S*?\.?(\w+)\s")]
    private static partial Regex SubType();

    private static void Row(TextWriter output, string screen, (double Rss, double Peak, double Tree, double Distinct, string _) app, (double Pss, double Distinct) peer) =>
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| {screen} | {app.Rss:0.0} ({app.Peak:0.0}) | {app.Tree:0.0} | {app.Rss + app.Tree:0.0} / {app.Distinct:0.0} | {peer.Pss:0.0} / {peer.Distinct:0.0} | {app.Distinct / peer.Distinct:0.00} |"));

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

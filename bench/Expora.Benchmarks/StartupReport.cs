using System.Globalization;
using System.Text.RegularExpressions;

namespace Expora.Benchmarks;

/// <summary>
/// Start-up to the login page: the program as users run it (out/player, built by ./run) with
/// --stats on an empty data folder, alternating with the bare window (out/bare), RUNS times;
/// the median and range of each milestone the program prints, in the order they happen, and of
/// the bare window's opening and first frame from the same runs. Needs a display. Run:
/// xvfb-run -a dotnet run -c Release --project bench/Expora.Benchmarks -- startup-report [RUNS]
/// </summary>
internal static partial class StartupReport
{
    public static int Run(string[] args, TextWriter output)
    {
        var runs = args.Length > 1 && int.TryParse(args[1], CultureInfo.InvariantCulture, out var r) && r > 0 ? r : 10;
        var root = RepoRoot.Folder;
        var (program, bare, missing) = WindowReport.FindPrograms(root, output, publishBare: false);
        if (missing != 0) return missing;

        var mine = new Dictionary<string, List<double>>();
        var order = new List<string>();
        var floor = new Dictionary<string, List<double>>();
        for (var i = 0; i < runs; i++)
        {
            Collect(WindowReport.Exec(bare, ["--frames", "60", "--draw", "texture"], root).Output, BareLine(), floor, null);
            var data = Directory.CreateTempSubdirectory("expora-startup");
            try
            {
                var (code, text) = WindowReport.Exec(program, ["--frames", "120", "--stats", "--data-dir", data.FullName], root);
                if (code != 0)
                {
                    output.WriteLine($"the program exited {code}:\n{text}");
                    return 1;
                }
                Collect(text, StatsLine(), mine, order);
            }
            finally
            {
                data.Delete(recursive: true);
            }
        }

        output.WriteLine($"Start-up to the login page, {runs} runs alternating with the bare window (median, min-max, ms after the process started); load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
        output.WriteLine("| milestone | program | bare window |");
        output.WriteLine("|---|---:|---:|");
        foreach (var what in order)
        {
            var twin = what switch { "window open" => "window open", "first frame presented" => "first frame presented", _ => null };
            output.WriteLine($"| {what} | {Describe(mine[what])} | {(twin is not null && floor.TryGetValue(twin, out var f) ? Describe(f) : "")} |");
        }
        return 0;
    }

    private static void Collect(string text, Regex line, Dictionary<string, List<double>> into, List<string>? order)
    {
        foreach (Match m in line.Matches(text))
        {
            var what = m.Groups[1].Value;
            if (!into.TryGetValue(what, out var values))
            {
                into[what] = values = [];
                order?.Add(what);
            }
            values.Add(double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
        }
    }

    private static string Describe(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return string.Create(CultureInfo.InvariantCulture, $"{sorted[(sorted.Length - 1) / 2]:0} ({sorted[0]:0}-{sorted[^1]:0})");
    }

    [GeneratedRegex(@"^stats: (.+) at (\d+) ms$", RegexOptions.Multiline)]
    private static partial Regex StatsLine();

    [GeneratedRegex(@"^bare: (window open|first frame presented) (?:at )?(\d+) ms", RegexOptions.Multiline)]
    private static partial Regex BareLine();
}

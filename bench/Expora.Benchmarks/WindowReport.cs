/*
 * Starts both published programs as child processes, reads the figures they print and writes one
 * Markdown table of medians per case. Run gets the paths from FindPrograms, then starts an
 * organiser and records a showcase frame before the first measurement, since some cases need them.
 * Each case collects one Figures per start through Exec and Parse, and Print compares the two
 * lists. No timing is done here: the numbers are those the programs print about themselves.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Expora.Benchmarks;

/// <summary>
/// The program as users run it (out/player, built by ./run) against the bare window
/// (bench/Expora.BareWindow, published the same way to out/bare) in the same run, alternating:
/// start to first frame, frame time and resident memory, each program figure beside the bare
/// window's and their ratio. Needs a display (xvfb-run). Run:
/// xvfb-run -a dotnet run -c Release --project bench/Expora.Benchmarks -- window-report [RUNS]
/// </summary>
internal static partial class WindowReport
{
    /// <summary>
    /// One start's numbers, with NaN for any the output did not give; Extra is the memory line as
    /// text, for display only.
    /// </summary>
    private sealed record Figures(double FirstFrameMs, double FrameMs, double RssMib, double AnonMib, double FileMib, double SharedMib, string Extra);

    /// <summary>
    /// The published program (built by ./run) and the bare window, published here when asked or
    /// missing; a non-zero code (with a line said) when either is not there.
    /// </summary>
    internal static (string Program, string Bare, int Code) FindPrograms(string root, TextWriter output, bool publishBare)
    {
        var program = Path.Combine(root, "out", "player", "Expora.Player");
        var bare = Path.Combine(root, "out", "bare", "Expora.BareWindow");
        if (!File.Exists(program))
        {
            output.WriteLine("out/player/Expora.Player is missing: build it with ./run --version first");
            return (program, bare, 2);
        }
        // The publish runs only when asked for or when the file is absent, because && skips Exec
        // otherwise. The paths come back on failure too, so a caller must look at Code: 2 for a
        // missing program, 1 for a failed publish.
        if ((publishBare || !File.Exists(bare)) && Exec("dotnet", ["publish", Path.Combine(root, "bench", "Expora.BareWindow"), "-c", "Release", "-r", Rid(),
                "--self-contained", "false", "-p:PublishReadyToRun=true", "-nologo", "-v", "quiet", "-o", Path.GetDirectoryName(bare)!], root).Code != 0)
        {
            output.WriteLine("the bare window could not be published");
            return (program, bare, 1);
        }
        return (program, bare, 0);
    }

    public static int Run(string[] args, TextWriter output)
    {
        // The count is read from args[1], after the command's name. An absent count, "abc", "0"
        // and "-2" all give 3; having at least one run is what lets Print take the last one with
        // mine[^1].
        var runs = args.Length > 1 && int.TryParse(args[1], CultureInfo.InvariantCulture, out var r) && r > 0 ? r : 3;
        var root = RepoRoot.Folder;
        // Published each run: its drawings follow the benchmarks'.
        var (program, bare, code) = FindPrograms(root, output, publishBare: true);
        if (code != 0) return code;

        // An organiser of its own, for the program started with --organiser (none embedded).
        using var organiser = ReportOrganiser.Start(root, output);
        if (organiser is null) return 1;

        // The showcase's peer draws a steady showcase frame's own quads, recorded here.
        var recorded = Directory.CreateTempSubdirectory("expora-showcase-frame-").FullName;
        ShowcaseFrameBenchmarks.SaveSteadyFrame(recorded);
        try
        {
            // The first word of Bare names the drawing and follows --draw; the rest is passed on
            // as it stands, so the showcase's peer runs with --draw recorded --frame and the
            // folder.
            var cases = new (string Name, string[] Program, string[] Bare)[]
            {
                ("login screen (embedded organiser)", [], ["texture"]),
                ("login screen (--organiser elsewhere)", ["--organiser", organiser.Origin], ["texture"]),
                ("showcase", ["--scene", Path.Combine(root, "scenes", "Showcase.scene.json")], ["recorded", "--frame", recorded]),
                ("showcase, against the earlier peer", ["--scene", Path.Combine(root, "scenes", "Showcase.scene.json")], ["quads"]),
            };
            foreach (var (name, extra, peer) in cases)
            {
                var drawing = peer[0];
                var mine = new List<Figures>();
                var floor = new List<Figures>();
                for (var i = 0; i < runs; i++)
                {
                    floor.Add(Parse(Exec(bare, ["--frames", "600", "--draw", .. peer], root).Output, "bare: "));
                    // A fresh data folder for each start keeps one run's files from affecting the
                    // next. Exec has waited for the program to exit, so the folder can be deleted
                    // afterwards.
                    var data = Directory.CreateTempSubdirectory("expora-report-").FullName;
                    try
                    {
                        mine.Add(Parse(Exec(program, ["--frames", "600", "--stats", "--data-dir", data, .. extra], root).Output, "stats: "));
                    }
                    finally
                    {
                        Directory.Delete(data, recursive: true);
                    }
                }
                Print(output, $"{name}, against the bare window drawing '{drawing}' ({runs} runs each, medians)", mine, floor);
            }
        }
        finally
        {
            Directory.Delete(recorded, recursive: true);
        }
        return 0;
    }

    private static void Print(TextWriter output, string title, List<Figures> mine, List<Figures> floor)
    {
        // The middle of the sorted values, or the upper of the two middle ones when the count is
        // even: 4 values give index 2.
        static double Median(IEnumerable<double> values)
        {
            var sorted = values.Order().ToArray();
            return sorted.Length == 0 ? double.NaN : sorted[sorted.Length / 2];
        }
        output.WriteLine();
        output.WriteLine(title);
        output.WriteLine("| figure | program | bare window | ratio |");
        output.WriteLine("|---|---:|---:|---:|");
        void Row(string what, Func<Figures, double> pick, string unit)
        {
            var a = Median(mine.Select(pick));
            var b = Median(floor.Select(pick));
            // The ratio is program over bare window, so 30 against 20 prints 1.50. Invariant
            // culture keeps the decimal point on any machine.
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {what} | {a:0.0##} {unit} | {b:0.0##} {unit} | {a / b:0.00} |"));
        }
        Row("start to first frame presented", f => f.FirstFrameMs, "ms");
        Row("frame (median, draw and present)", f => f.FrameMs, "ms");
        Row("RSS at the end", f => f.RssMib, "MiB");
        Row("  anonymous", f => f.AnonMib, "MiB");
        Row("  file-backed", f => f.FileMib, "MiB");
        Row("  shared", f => f.SharedMib, "MiB");
        output.WriteLine("program, last run: " + mine[^1].Extra);
    }

    private static Figures Parse(string text, string prefix)
    {
        double Find(Regex pattern)
        {
            // The first match in the whole output counts, and a missing figure becomes NaN, so the
            // table still prints.
            var m = pattern.Match(text);
            return m.Success ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : double.NaN;
        }
        // Only the first line starting with the prefix and "memory:" is kept as text; the numbers
        // are searched for in all of the output.
        var memory = text.Split('\n').FirstOrDefault(l => l.StartsWith(prefix + "memory:", StringComparison.Ordinal)) ?? "";
        return new Figures(
            Find(FirstFrame()), Find(FrameMedian()), Find(Rss()), Find(Anon()), Find(FileBacked()), Find(Shared()),
            memory.Length > prefix.Length ? memory[prefix.Length..].Trim() : "(no memory line)");
    }

    [GeneratedRegex(@"first frame presented (?:at )?(\d+) ms")]
    private static partial Regex FirstFrame();

    /// <summary>
    /// The optional word lets both "frame median 4.2 ms" and "frame CPU median 4.2 ms" match.
    /// </summary>
    [GeneratedRegex(@"frame (?:CPU )?median ([\d.]+) ms")]
    private static partial Regex FrameMedian();

    [GeneratedRegex(@"RSS ([\d.]+) MiB")]
    private static partial Regex Rss();

    [GeneratedRegex(@"anonymous ([\d.]+)")]
    private static partial Regex Anon();

    [GeneratedRegex(@"file-backed ([\d.]+)")]
    private static partial Regex FileBacked();

    [GeneratedRegex(@"shared ([\d.]+)")]
    private static partial Regex Shared();

    internal static (int Code, string Output) Exec(string file, string[] args, string workingDirectory)
    {
        using var process = Process.Start(new ProcessStartInfo(file, args)
        {
            WorkingDirectory = workingDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        // Standard error is drained in the background while standard output is read to its end.
        // Reading one after the other could hang: a child blocked on a full error pipe would never
        // close its output.
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, stdout + stderr.GetAwaiter().GetResult());
    }

    /// <summary>
    /// Any architecture other than Arm64 is given linux-x64.
    /// </summary>
    internal static string Rid() => System.Runtime.InteropServices.RuntimeInformation.OSArchitecture == System.Runtime.InteropServices.Architecture.Arm64 ? "linux-arm64" : "linux-x64";
}

using System.Diagnostics;
using System.Globalization;

namespace Expora.Benchmarks;

/// <summary>
/// The windowed frame benchmarks' frames in a plain loop, for a profiler (perf, callgrind) to
/// watch one side without BenchmarkDotNet around it, or both sides in alternating blocks of
/// frames so that a shared machine's load falls on both alike. Needs a display (xvfb-run):
/// frame-profile showcase|login program|bare|earlier|both [FRAMES]
/// ("earlier": the bare window drawing the benchmark's earlier peer).
/// </summary>
internal static class FrameProfile
{
    private const int Block = 20;

    public static int Run(string[] args, TextWriter output)
    {
        if (args.Length < 3 || args[1] is not ("showcase" or "login") || args[2] is not ("program" or "bare" or "earlier" or "both"))
        {
            output.WriteLine("usage: frame-profile showcase|login program|bare|earlier|both [FRAMES]");
            return 2;
        }
        var frames = args.Length > 3 && int.TryParse(args[3], CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 1200;
        WindowFrameBenchmarks bench = args[1] == "showcase" ? new ShowcaseFrameBenchmarks() : new LoginFrameBenchmarks();
        bench.Setup();
        try
        {
            var sides = args[2] switch
            {
                "both" => new (string Name, Action Frame)[]
                {
                    ("program", bench.ProgramFrame),
                    ("bare", bench.BareWindowFrame),
                    ("earlier", bench.EarlierPeerFrame),
                },
                "program" => [("program", bench.ProgramFrame)],
                "earlier" => [("earlier", bench.EarlierPeerFrame)],
                _ => [("bare", bench.BareWindowFrame)],
            };
            var times = sides.Select(_ => new List<double>(frames)).ToArray();
            for (var done = 0; done < frames; done += Block)
            {
                for (var s = 0; s < sides.Length; s++)
                {
                    for (var i = 0; i < Block; i++)
                    {
                        var start = Stopwatch.GetTimestamp();
                        sides[s].Frame();
                        times[s].Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                    }
                }
            }
            var medians = times.Select(t => t.Order().ElementAt(t.Count / 2)).ToArray();
            for (var s = 0; s < sides.Length; s++)
            {
                var ratio = sides.Length > 1 && s != 1 ? string.Create(CultureInfo.InvariantCulture, $", {medians[s] / medians[1]:0.00} x bare") : "";
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{args[1]} {sides[s].Name}: {times[s].Count} frames, median {medians[s]:0.000} ms, mean {times[s].Average():0.000} ms{ratio}"));
            }
        }
        finally
        {
            bench.Cleanup();
        }
        return 0;
    }
}

using System.Diagnostics;
using System.Globalization;
using Expora.BareWindow;

namespace Expora.Benchmarks;

/// <summary>
/// The windowed frame benchmarks' frames in a plain loop, one side at a time, for a profiler
/// (perf, callgrind) to watch without BenchmarkDotNet around them. Needs a display (xvfb-run):
/// frame-profile showcase|login program|bare|still [FRAMES] ("still": the bare window drawing an
/// unchanging full-window picture, the login page's peer without its upload).
/// </summary>
internal static class FrameProfile
{
    public static int Run(string[] args, TextWriter output)
    {
        if (args.Length < 3 || args[1] is not ("showcase" or "login") || args[2] is not ("program" or "bare" or "still"))
        {
            output.WriteLine("usage: frame-profile showcase|login program|bare|still [FRAMES]");
            return 2;
        }
        var frames = args.Length > 3 && int.TryParse(args[3], CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 1200;
        WindowFrameBenchmarks bench = args[1] == "showcase" ? new ShowcaseFrameBenchmarks() : new LoginFrameBenchmarks();
        bench.Setup();
        try
        {
            Action frame = args[2] switch
            {
                "program" => bench.ProgramFrame,
                "still" => () => bench.DrawBare(BareDrawing.Texture),
                _ => bench.BareWindowFrame,
            };
            var times = new double[frames];
            for (var i = 0; i < frames; i++)
            {
                var start = Stopwatch.GetTimestamp();
                frame();
                times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
            Array.Sort(times);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{args[1]} {args[2]}: {frames} frames, median {times[frames / 2]:0.000} ms, mean {times.Average():0.000} ms"));
        }
        finally
        {
            bench.Cleanup();
        }
        return 0;
    }
}

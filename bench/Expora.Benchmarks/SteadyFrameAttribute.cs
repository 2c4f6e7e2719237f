using System.Collections.Concurrent;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Expora.Benchmarks;

/// <summary>
/// A benchmark of one steady frame: it must allocate nothing on the main thread. A run in which
/// such a benchmark allocated fails (exit 1) and says how much. The main-thread figure comes from
/// the benchmark itself where it records one (the windowed frames, whose browser and renderer
/// threads allocate beside them); otherwise BenchmarkDotNet's figure (every thread) is the one.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class SteadyFrameAttribute : Attribute;

/// <summary>
/// Main-thread bytes per frame of the steady-frame benchmarks (in process). BenchmarkDotNet's
/// own figure counts every thread of the process: the browser connection's, the thread pool's
/// and the runtime's, which allocate while a frame runs without being part of it.
/// </summary>
internal static class SteadyFrames
{
    private static readonly ConcurrentDictionary<string, double> PerFrame = new(StringComparer.Ordinal);

    public static string Key(Type type, string method) => type.Name + "." + method;

    /// <summary>Records the measured iterations' figure of a benchmark.</summary>
    public static void Record(string key, double bytesPerFrame) => PerFrame[key] = bytesPerFrame;

    public static double? MainThreadBytes(BenchmarkCase benchmark) =>
        PerFrame.TryGetValue(Key(benchmark.Descriptor.Type, benchmark.Descriptor.WorkloadMethod.Name), out var b) ? b : null;

    /// <summary>Writes each steady frame that allocated, with both figures; returns how many did.</summary>
    public static int Check(IEnumerable<Summary> summaries, TextWriter error)
    {
        var failed = 0;
        foreach (var summary in summaries)
        {
            foreach (var report in summary.Reports)
            {
                if (!report.BenchmarkCase.Descriptor.WorkloadMethod.IsDefined(typeof(SteadyFrameAttribute), inherit: false)) continue;
                var name = report.BenchmarkCase.Descriptor.DisplayInfo;
                var all = report.GcStats.GetBytesAllocatedPerOperation(report.BenchmarkCase);
                if (!report.Success || (MainThreadBytes(report.BenchmarkCase) ?? all) is not { } main)
                {
                    error.WriteLine($"STEADY FRAME NOT MEASURED: {name}");
                    failed++;
                }
                else if (main > 0)
                {
                    var where = MainThreadBytes(report.BenchmarkCase) is null ? "on all threads" : $"on the main thread ({all} B per operation on all threads)";
                    error.WriteLine($"STEADY FRAME ALLOCATES: {name} allocates {main:0.##} B per frame {where}");
                    failed++;
                }
            }
        }
        return failed;
    }
}

/// <summary>The main-thread bytes per frame beside BenchmarkDotNet's Allocated.</summary>
internal sealed class MainThreadBytesColumn : IColumn
{
    public string Id => nameof(MainThreadBytesColumn);
    public string ColumnName => "Main thread";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => 0;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Size;
    public string Legend => "Bytes allocated per frame on the main thread over the measured iterations (must be 0)";
    public bool IsAvailable(Summary summary) => true;
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) =>
        SteadyFrames.MainThreadBytes(benchmarkCase) is { } b ? $"{b:0.##} B" : "-";
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);
}

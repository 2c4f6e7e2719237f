using System.Diagnostics;

namespace Expora.Player;

/// <summary>Start-up time and per-frame cost: CPU milliseconds of a frame and bytes it allocated.</summary>
internal sealed class FrameStats
{
    private const int Warmup = 30;
    private readonly List<double> cpu = [];
    private long steadyAllocated;
    private int steadyFrames;

    private readonly List<(string What, DateTime At)> marks = [];

    /// <summary>When Main began (UTC): what came before is the runtime's own start.</summary>
    public static DateTime? MainEntered { get; set; }

    /// <summary>Notes a start-up milestone. Any thread; cheap, so it can sit on the start-up's path.</summary>
    public void Mark(string what)
    {
        var at = DateTime.UtcNow;
        lock (marks) marks.Add((what, at));
    }

    /// <summary>The milestones so far in milliseconds since the process started, in the order they happened.</summary>
    public IReadOnlyList<(string What, double Ms)> Milestones
    {
        get
        {
            // Asked for once the figures are wanted: the process's start time takes the process API some 20 ms to read.
            var start = Process.GetCurrentProcess().StartTime.ToUniversalTime();
            List<(string What, double Ms)> all = [("process started", 0)];
            if (MainEntered is { } entered) all.Add(("runtime started, Main entered", (entered - start).TotalMilliseconds));
            lock (marks) all.AddRange(marks.Select(m => (m.What, (m.At - start).TotalMilliseconds)));
            return [.. all.OrderBy(m => m.Ms)];
        }
    }

    public int Frames => cpu.Count;

    /// <summary>Mean bytes allocated per frame after the first frames.</summary>
    public double SteadyBytesPerFrame => steadyFrames == 0 ? 0 : (double)steadyAllocated / steadyFrames;

    public void Frame(double ms, long bytes)
    {
        if (cpu.Count == 0)
        {
            Mark("first frame presented");
        }
        if (cpu.Count < 100_000) cpu.Add(ms);
        if (cpu.Count > Warmup)
        {
            steadyAllocated += bytes;
            steadyFrames++;
        }
    }

    public void Print(TextWriter output)
    {
        var sorted = cpu.Order().ToArray();
        var median = sorted.Length == 0 ? 0 : sorted[sorted.Length / 2];
        var p99 = sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))];
        foreach (var (what, ms) in Milestones) output.WriteLine(PlayerCommand.Invariant($"stats: {what} at {ms:0} ms"));
        output.WriteLine(PlayerCommand.Invariant($"stats: {Frames} frames, frame CPU median {median:0.000} ms, p99 {p99:0.000} ms (first frame {(sorted.Length > 0 ? cpu[0] : 0):0.0} ms)"));
        output.WriteLine(PlayerCommand.Invariant($"stats: {SteadyBytesPerFrame:0} bytes allocated per frame after the first {Warmup} frames"));
        output.WriteLine("stats: " + ProcessMemory.Describe());
    }
}

using System.Diagnostics;
using System.Globalization;
using Expora.Platform;
using Expora.Platform.Chromium;

namespace Expora.Benchmarks;

/// <summary>
/// Figures BenchmarkDotNet cannot take because they live in other processes: the memory of the
/// program and its browser (proportional set size, so shared pages count once) with one page and
/// with more, and the frame rate of an animated page. Run: dotnet run -c Release --project
/// bench/Expora.Benchmarks -- web-report
/// </summary>
internal static class WebViewReport
{
    public static int Run(TextWriter output)
    {
        using var rig = new BrowserRig();
        var views = new List<WebView> { rig.NewView(show: true) };
        rig.LoadAndWait(views[0], rig.Site.Root + "static");
        Settle(rig);
        var self = Pss(Environment.ProcessId);
        var fpsAlone = Fps(rig, views[0]);
        var browserOne = TreePss(ChromiumBrowser.ProcessId);

        const int extra = 4;
        for (var i = 0; i < extra; i++)
        {
            var v = rig.NewView(show: false);
            rig.LoadAndWait(v, rig.Site.Root + "static?" + i);
            views.Add(v);
        }
        Settle(rig);
        var browserMore = TreePss(ChromiumBrowser.ProcessId);

        var fps = Fps(rig, views[0]);

        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"program process (engine, one web view): {self / 1024.0:0.0} MiB PSS"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"browser with 1 page: {browserOne / 1024.0:0.0} MiB PSS"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"browser with {1 + extra} pages: {browserMore / 1024.0:0.0} MiB PSS, {(browserMore - browserOne) / 1024.0 / extra:0.0} MiB per extra page"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"animated page: {fpsAlone:0.0} frames a second reach the web view alone, {fps:0.0} with {extra} more pages open"));
        return 0;
    }

    private static double Fps(BrowserRig rig, WebView view)
    {
        rig.LoadAndWait(view, rig.Site.Root + "anim");
        Settle(rig);
        var start = view.LatestFrame?.Version ?? 0;
        var watch = Stopwatch.StartNew();
        rig.RunUntil(() => watch.Elapsed.TotalSeconds >= 3, 10);
        return ((view.LatestFrame?.Version ?? 0) - start) / watch.Elapsed.TotalSeconds;
    }

    private static void Settle(BrowserRig rig)
    {
        var watch = Stopwatch.StartNew();
        rig.RunUntil(() => watch.Elapsed.TotalSeconds >= 1.5, 5);
    }

    /// <summary>Proportional set size in KiB, or the resident size where the kernel has no rollup.</summary>
    internal static long Pss(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/smaps_rollup"))
                if (line.StartsWith("Pss:", StringComparison.Ordinal)) return Kib(line);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) return Kib(line);
        }
        catch (IOException) { }
        return 0;
    }

    private static long Kib(string line) =>
        long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);

    /// <summary>The PSS of a process and all its descendants.</summary>
    internal static long TreePss(int root)
    {
        var children = ProcessTree.ChildrenByParent();
        long total = 0;
        var stack = new Stack<int>([root]);
        while (stack.Count > 0)
        {
            var pid = stack.Pop();
            total += Pss(pid);
            if (children.TryGetValue(pid, out var list)) foreach (var c in list) stack.Push(c);
        }
        return total;
    }
}

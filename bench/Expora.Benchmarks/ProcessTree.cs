using System.Globalization;

namespace Expora.Benchmarks;

/// <summary>The running processes by parent, read from /proc: a process's descendants, and the CPU time one used.</summary>
internal static class ProcessTree
{
    public static Dictionary<int, List<int>> ChildrenByParent()
    {
        var children = new Dictionary<int, List<int>>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid)) continue;
            // A process can exit between the listing and this read; it is then left out.
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                // The name in parentheses may itself hold spaces or ')', so fields are counted
                // after the last one: "12 (a b) S 7 ..." leaves "S 7 ...", and index 1 gives
                // parent 7.
                var ppid = int.Parse(stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[1], CultureInfo.InvariantCulture);
                if (!children.TryGetValue(ppid, out var list)) children[ppid] = list = [];
                list.Add(pid);
            }
            catch (IOException) { }
        }
        return children;
    }

    /// <summary>Every process below <paramref name="pid"/>, children first.</summary>
    public static List<int> Descendants(int pid)
    {
        var children = ChildrenByParent();
        var found = new List<int>();
        var queue = new Queue<int>([pid]);
        while (queue.TryDequeue(out var p))
        {
            if (!children.TryGetValue(p, out var list)) continue;
            foreach (var c in list)
            {
                found.Add(c);
                queue.Enqueue(c);
            }
        }
        return found;
    }

    /// <summary>CPU seconds (user and system) a process has used so far; 0 once it is gone.</summary>
    public static double CpuSeconds(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // utime and stime, the 14th and 15th fields, in clock ticks of 1/100 s.
            return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
        }
        catch (IOException)
        {
            return 0;
        }
    }
}

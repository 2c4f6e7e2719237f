/*
 * Takes one pass over /proc and groups process ids under their parent's id, so a caller can walk
 * down from a root.
 */
using System.Globalization;

namespace Expora.Benchmarks;

/// <summary>The running processes by parent, read from /proc, for walking a process's descendants.</summary>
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
}

using System.Globalization;

namespace Expora.Benchmarks;

/// <summary>
/// The memory a set of processes holds as if nothing else ran: its distinct resident physical
/// pages, each counted once however many of the set's processes map it (read from
/// /proc/PID/pagemap, which gives page frame numbers to root only). PSS splits a page with
/// every process that maps it, also other programs': on a shared machine other helpers'
/// Chromiums lower a tree's PSS and leave the tree's real holding unknown.
/// </summary>
internal static class ResidentPages
{
    private const long FrameMask = (1L << 55) - 1;

    /// <summary>MiB in distinct resident pages of <paramref name="pids"/>; NaN where page frame numbers cannot be read (not root).</summary>
    public static double Distinct(IEnumerable<int> pids)
    {
        var frames = new HashSet<long>();
        var entries = new byte[8 * 4096];
        foreach (var pid in pids)
        {
            List<(long Start, long End)> ranges;
            try { ranges = ResidentRanges(pid); }
            catch (IOException) { continue; }
            catch (UnauthorizedAccessException) { continue; }
            try
            {
                using var pagemap = new FileStream($"/proc/{pid}/pagemap", FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
                foreach (var (start, end) in ranges)
                {
                    for (var page = start / 4096; page < end / 4096;)
                    {
                        var count = (int)Math.Min(entries.Length / 8, end / 4096 - page);
                        pagemap.Position = page * 8;
                        var read = pagemap.Read(entries, 0, count * 8);
                        if (read <= 0) break;
                        for (var i = 0; i + 8 <= read; i += 8)
                        {
                            var entry = BitConverter.ToInt64(entries, i);
                            // Bit 63: present in memory; the frame number is 0 to a reader without the right to see it.
                            if (entry < 0 && (entry & FrameMask) is var frame and not 0) frames.Add(frame);
                        }
                        page += read / 8;
                    }
                }
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return frames.Count == 0 ? double.NaN : frames.Count * 4096.0 / 1048576.0;
    }

    /// <summary>The mappings of a process that have resident pages (from smaps: a reserved range of gigabytes with none is skipped).</summary>
    private static List<(long Start, long End)> ResidentRanges(int pid)
    {
        var ranges = new List<(long, long)>();
        long start = 0, end = 0;
        foreach (var line in File.ReadLines($"/proc/{pid}/smaps"))
        {
            var dash = line.IndexOf('-', StringComparison.Ordinal);
            var space = line.IndexOf(' ', StringComparison.Ordinal);
            if (dash > 0 && space > dash && long.TryParse(line.AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var s)
                && long.TryParse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var e))
            {
                (start, end) = (s, e);
                continue;
            }
            if (line.StartsWith("Rss:", StringComparison.Ordinal) && line.AsSpan(4).Trim() is var rss && !rss.StartsWith("0 ")) ranges.Add((start, end));
        }
        return ranges;
    }
}

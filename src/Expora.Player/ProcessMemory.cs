/*
 * Builds a one-line memory summary by scanning the kernel's status text for four counters, with
 * TryKb parsing each line, and adding the runtime's own heap figures.
 */
using System.Globalization;

namespace Expora.Player;

/// <summary>Where this process's resident memory goes, from /proc/self/status (Linux) and the GC.</summary>
internal static class ProcessMemory
{
    /// <summary>One line for --stats; "memory: not available" where /proc is missing.</summary>
    public static string Describe()
    {
        const string status = "/proc/self/status";
        if (!File.Exists(status)) return "memory: not available";
        long rss = 0, anon = 0, file = 0, shmem = 0;
        foreach (var line in File.ReadLines(status))
        {
            // Each line matches at most one key; a counter that is missing or unreadable stays 0
            // and is printed as 0.0.
            if (TryKb(line, "VmRSS:", out var v)) rss = v;
            else if (TryKb(line, "RssAnon:", out v)) anon = v;
            else if (TryKb(line, "RssFile:", out v)) file = v;
            else if (TryKb(line, "RssShmem:", out v)) shmem = v;
        }
        // The kernel's figures are in units of 1024 bytes and the GC's in bytes, hence the two
        // divisors: 204800 kB prints as 200.0 MiB. Passing false to GetTotalMemory avoids forcing
        // a collection just to measure.
        return string.Create(CultureInfo.InvariantCulture,
            $"memory: RSS {rss / 1024.0:0.0} MiB (anonymous {anon / 1024.0:0.0}, file-backed {file / 1024.0:0.0}, shared {shmem / 1024.0:0.0}), managed heap {GC.GetTotalMemory(false) / 1048576.0:0.0} MiB ({GC.GetTotalAllocatedBytes() / 1048576.0:0.0} MiB allocated since start, {GC.CollectionCount(0)} collections), {AppDomain.CurrentDomain.GetAssemblies().Length} assemblies loaded");
    }

    private static bool TryKb(string line, string key, out long kb)
    {
        kb = 0;
        if (!line.StartsWith(key, StringComparison.Ordinal)) return false;
        // For "VmRSS:  204800 kB" the key, padding and unit are cut away in turn, leaving 204800
        // to parse.
        var value = line.AsSpan(key.Length).Trim();
        if (value.EndsWith("kB", StringComparison.Ordinal)) value = value[..^2].TrimEnd();
        return long.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out kb);
    }
}

using System.Diagnostics;

namespace Expora.Testing;

/// <summary>Kills processes by id from outside, as a crash would end them.</summary>
public static class ProcessKiller
{
    /// <summary>Kills each one still running; one already gone is skipped.</summary>
    public static void Kill(IEnumerable<int> pids)
    {
        foreach (var pid in pids)
        {
            try
            {
                using var p = Process.GetProcessById(pid);
                p.Kill();
            }
            catch (ArgumentException) { }
        }
    }
}

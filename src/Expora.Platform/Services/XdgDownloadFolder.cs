using System.Diagnostics;

namespace Expora.Platform;

/// <summary>
/// The download folder the desktop names (<c>xdg-user-dir DOWNLOAD</c>), else ~/Downloads. The
/// tool's answer is used as a path only: it is read as text, never handed to a shell, and taken
/// only when it is an absolute path other than the home folder itself (what the tool prints when
/// no download folder is set).
/// </summary>
public sealed class XdgDownloadFolder(Logger logger, string tool = "xdg-user-dir") : IDownloadFolder
{
    private static readonly TimeSpan ToolTimeout = TimeSpan.FromSeconds(2);

    public string Locate()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var folder = Ask() is { } named && IsUsable(named, home) ? named : Path.Combine(home, "Downloads");
        Directory.CreateDirectory(folder);
        return folder;
    }

    private static bool IsUsable(string path, string home) =>
        Path.IsPathFullyQualified(path) && !path.Contains('\0', StringComparison.Ordinal)
        && !string.Equals(Path.TrimEndingDirectorySeparator(path), Path.TrimEndingDirectorySeparator(home), StringComparison.Ordinal);

    private string? Ask()
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("DOWNLOAD");
        try
        {
            using var process = Process.Start(psi);
            if (process is null) return null;
            var output = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(ToolTimeout))
            {
                process.Kill();
                logger.Warning($"Download folder - {tool} gave no answer within {ToolTimeout.TotalSeconds:0} s; using ~/Downloads");
                return null;
            }
            if (process.ExitCode != 0) return null;
            var lines = output.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            return lines.Length == 1 ? lines[0].TrimEnd('\r') : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Not installed (xdg-user-dirs): the usual folder.
            return null;
        }
    }
}

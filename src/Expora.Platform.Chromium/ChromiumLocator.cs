namespace Expora.Platform.Chromium;

/// <summary>Finds the Chromium to run: the "chromium" setting when there is one (and only it), else the PATH.</summary>
public static class ChromiumLocator
{
    public const string SettingKey = "chromium";
    public const string InstallCommand = "sudo apt-get install -y chromium";
    private static readonly string[] Names = ["chromium", "chromium-browser", "google-chrome"];

    /// <summary>The executable, or a message naming everything tried and how to install it.</summary>
    public static bool TryFind(string? setting, string? pathVariable, out string executable, out string error)
    {
        var tried = new List<string>();
        executable = "";
        if (!string.IsNullOrWhiteSpace(setting))
        {
            if (IsExecutable(setting))
            {
                executable = Path.GetFullPath(setting);
                error = "";
                return true;
            }
            // The browser asked for, or none: another one found on the PATH would not be what the user chose.
            error = $"Chromium was not found. Tried: setting \"{SettingKey}\" = {setting} (not an executable file). Install it with: {InstallCommand}, or set \"{SettingKey}\" to its path";
            return false;
        }
        else tried.Add($"setting \"{SettingKey}\" / --chromium (not set)");

        var folders = (pathVariable ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries);
        foreach (var name in Names)
        {
            foreach (var folder in folders)
            {
                var candidate = Path.Combine(folder, name);
                if (IsExecutable(candidate))
                {
                    executable = candidate;
                    error = "";
                    return true;
                }
            }
        }
        tried.Add($"PATH ({string.Join(", ", Names)})");
        error = $"Chromium was not found. Tried: {string.Join("; ", tried)}. Install it with: {InstallCommand}";
        return false;
    }

    private static bool IsExecutable(string path)
    {
        try
        {
            if (!File.Exists(path)) return false;
            if (OperatingSystem.IsWindows()) return true;
            return (File.GetUnixFileMode(path) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0;
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }
}

namespace Expora.Platform.Chromium;

/// <summary>
/// Finds the Chromium to run: the "chromium" setting when there is one (and only it), else the
/// PATH, where the headless shell comes first: the app draws every page itself, and the shell is
/// Chromium without a browser's windows, profile services and translations, at half the memory.
/// </summary>
public static class ChromiumLocator
{
    public const string SettingKey = "chromium";
    public const string InstallCommand = "sudo apt-get install -y chromium-headless-shell";
    private static readonly string[] Names = ["chromium-headless-shell", "chromium", "chromium-browser", "google-chrome"];

    /// <summary>
    /// Whether <paramref name="executable"/> is a headless shell (Debian's chromium-headless-shell,
    /// Google's chrome-headless-shell), by its name or, for a link, its target's: it is headless
    /// by itself and takes no --headless.
    /// </summary>
    public static bool IsHeadlessShell(string executable)
    {
        static bool Named(string path) => Path.GetFileName(path).Contains("headless-shell", StringComparison.OrdinalIgnoreCase)
            || Path.GetFileName(path).Contains("headless_shell", StringComparison.OrdinalIgnoreCase);
        if (Named(executable)) return true;
        try { return File.ResolveLinkTarget(executable, returnFinalTarget: true) is { } target && Named(target.FullName); }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    /// <summary>The executable, or a message naming everything tried and how to install it.</summary>
    public static bool TryFind(string? setting, string? pathVariable, out string executable, out string error)
    {
        var tried = new List<string>();
        executable = "";
        if (!string.IsNullOrWhiteSpace(setting))
        {
            if (IsExecutable(setting))
            {
                executable = Unwrapped(Path.GetFullPath(setting));
                error = "";
                return true;
            }
            // The browser asked for, or none: another one found on the PATH would not be what the user chose.
            error = $"Chromium was not found. Tried: setting \"{SettingKey}\" = {setting} (not an executable file). Install it with: {InstallCommand}, or set \"{SettingKey}\" to its path";
            return false;
        }
        else tried.Add($"setting \"{SettingKey}\" / --chromium (not set)");

        foreach (var name in Names)
        {
            if (FindOnPath(name, pathVariable) is { } found)
            {
                executable = Unwrapped(found);
                error = "";
                return true;
            }
        }
        tried.Add($"PATH ({string.Join(", ", Names)})");
        error = $"Chromium was not found. Tried: {string.Join("; ", tried)}. Install it with: {InstallCommand}";
        return false;
    }

    /// <summary>The first executable file called <paramref name="name"/> in the folders of <paramref name="pathVariable"/>, or null.</summary>
    public static string? FindOnPath(string name, string? pathVariable)
    {
        foreach (var folder in (pathVariable ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(folder, name);
            if (IsExecutable(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>
    /// Debian's bin/chromium-headless-shell is a script that runs lib/chromium/chromium-headless-shell
    /// as its child, not in its place: the program would hold the shell, and a browser that died
    /// would leave it waiting. The browser beside it is started instead.
    /// </summary>
    private static string Unwrapped(string path)
    {
        var name = Path.GetFileName(path);
        if (name != "chromium-headless-shell" || Path.GetDirectoryName(path) is not { } folder || Path.GetFileName(folder) != "bin") return path;
        var inside = Path.Combine(Path.GetDirectoryName(folder) ?? "", "lib", "chromium", name);
        return IsExecutable(inside) ? inside : path;
    }

    private static bool IsExecutable(string path)
    {
        try
        {
            if (!File.Exists(path)) return false;
            if (OperatingSystem.IsWindows()) return true;
            // Any one execute bit is enough: mode 755 passes, 644 does not. A file that vanishes
            // after the existence check throws an IOException here and counts as not executable.
            return (File.GetUnixFileMode(path) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0;
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }
}

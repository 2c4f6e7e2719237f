using System.Runtime.InteropServices;

namespace Expora.Platform.Chromium;

/// <summary>
/// The programs the browser would run to hand an address to the desktop (xdg-open, xdg-email, ...)
/// or to ask it who handles a scheme (xdg-settings, xdg-mime, which run dbus-send and xprop in
/// turn), replaced by ones that do nothing in a folder put first on the browser's PATH: a page can
/// never make the browser start another program. Links to other programs go through the app's
/// rules instead.
/// </summary>
internal static partial class NoOpHandlers
{
    public const string FolderName = "chromium-handlers";

    private static readonly string[] Names =
        ["xdg-open", "xdg-email", "xdg-settings", "xdg-mime", "gio", "kde-open", "kde-open5", "gnome-open", "exo-open"];

    private const string Script = "#!/bin/sh\n# The app opens links itself; the browser hands nothing to other programs.\nexit 3\n";

    /// <summary>
    /// Writes the handlers and returns their folder: <see cref="FolderName"/> in the data folder,
    /// unless that path holds the PATH separator (':'), where PATH would split it and the real
    /// handlers would be found. Then a private folder of its own is made under /tmp, and
    /// <paramref name="temporary"/> is true: the caller removes it with the browser.
    /// </summary>
    public static string Write(string dataFolder, out bool temporary)
    {
        var folder = Path.Combine(dataFolder, FolderName);
        temporary = folder.Contains(Path.PathSeparator, StringComparison.Ordinal);
        if (temporary) folder = MakePrivateFolder();
        else Directory.CreateDirectory(folder);
        foreach (var name in Names)
        {
            var file = Path.Combine(folder, name);
            if (!File.Exists(file) || File.ReadAllText(file) != Script) File.WriteAllText(file, Script);
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        return folder;
    }

    // mkdtemp: a new folder no one else can have made or entered (0700); /tmp itself has no ':'.
    private static string MakePrivateFolder()
    {
        var template = System.Text.Encoding.UTF8.GetBytes("/tmp/expora-handlers-XXXXXX\0");
        var made = mkdtemp(template);
        if (made == IntPtr.Zero) throw new IOException($"No private folder for the browser's handlers could be made under /tmp (errno {Marshal.GetLastPInvokeError()}).");
        return System.Text.Encoding.UTF8.GetString(template, 0, template.Length - 1);
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial IntPtr mkdtemp([In, Out] byte[] template);
}

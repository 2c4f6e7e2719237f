/*
 * Checks that XdgDownloadFolder takes the output of an external tool as a plain path, using a fake
 * xdg-user-dir script, and that DownloadFile.Save refuses a file name that climbs out of the
 * folder.
 */
namespace Expora.Platform.Tests.Services;

[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class DownloadFolderTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("expora-downloads").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void The_folder_the_desktop_names_is_taken_as_a_path_and_never_run_through_a_shell()
    {
        // A tool whose answer would run a command if it went through a shell.
        var named = Path.Combine(dir, "Scaricati $(touch " + Path.Combine(dir, "ran") + "); echo x");
        var tool = Path.Combine(dir, "xdg-user-dir");
        // The single quotes keep $(touch ...) literal inside the script itself, so a "ran" file
        // could only come from the code under test.
        File.WriteAllText(tool, "#!/bin/sh\n[ \"$1\" = DOWNLOAD ] || exit 1\nprintf '%s\\n' '" + named + "'\n");
        File.SetUnixFileMode(tool, UnixFileMode.UserRead | UnixFileMode.UserExecute);

        var folder = new XdgDownloadFolder(new Logger(), tool);
        // The name embeds the full path of dir, so its slashes make nested folders that the test
        // never creates; the save has to make them.
        var path = DownloadFile.Save(folder, "expora-agenda.ics", "BEGIN:VCALENDAR\r\n");

        Assert.Equal(Path.Combine(named, "expora-agenda.ics"), path);
        Assert.Equal("BEGIN:VCALENDAR\r\n", File.ReadAllText(path));
        Assert.False(File.Exists(Path.Combine(dir, "ran")));
        Assert.Throws<ArgumentException>(() => DownloadFile.Save(folder, "../fuori.ics", ""));
    }
}

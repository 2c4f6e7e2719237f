/*
 * Checks that ChromiumBrowser.RemoveLeftoverProfiles deletes a profile folder only when its name
 * ends in the id of a process that no longer runs.
 */
using System.Globalization;

namespace Expora.Platform.Chromium.Tests;

public sealed class LeftoverProfileTests : IDisposable
{
    private readonly TempFolder data = new("expora-profiles");

    public void Dispose() => data.Dispose();

    private string Folder(string name)
    {
        var path = data.File(name);
        Directory.CreateDirectory(path);
        // A file inside means that the removal has to delete contents as well.
        File.WriteAllText(Path.Combine(path, "Cookies"), "x");
        return path;
    }

    [Fact]
    public void Profiles_of_runs_that_are_gone_are_removed_and_live_or_shared_ones_stay()
    {
        var own = Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        var shared = Folder("chromium-profile");
        // Far above the highest process id Linux gives out, 4194304, so no process can hold it.
        var dead = Folder("chromium-profile-999999999");
        var mine = Folder("chromium-profile-" + own);
        var live = Folder("chromium-profile-1"); // init never ends
        // A suffix that is no number names no process, so this folder stays.
        var other = Folder("chromium-profile-old");
        var lines = new List<string>();

        ChromiumBrowser.RemoveLeftoverProfiles(data.Path, (_, line) => lines.Add(line));

        Assert.False(Directory.Exists(dead));
        Assert.All(new[] { shared, mine, live, other }, f => Assert.True(Directory.Exists(f), f));
        Assert.Equal([$"removed the browser profile of an earlier run ({dead})"], lines);
    }
}

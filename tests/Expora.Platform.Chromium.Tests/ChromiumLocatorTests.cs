/*
 * Checks how ChromiumLocator.TryFind picks a browser executable and how a failed search reaches
 * the user. The tests write small stub executables into a temporary folder and pass its paths in
 * as the setting or the search path, so the machine's own PATH plays no part. The last test goes
 * through a WebView and steps the engine until the miss arrives as a page error. xUnit makes a new
 * instance for each test, so each has its own folder and disposes of it afterwards.
 */
namespace Expora.Platform.Chromium.Tests;

public sealed class ChromiumLocatorTests : IDisposable
{
    private readonly TempFolder folder = new("expora-locator");

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Writes a stub below the temporary folder and returns its path. Parent folders are made first
    /// because a name may hold subfolders, such as usr/bin.
    /// </summary>
    private string Executable(string name, bool executable = true)
    {
        var path = folder.File(name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "#!/bin/sh\n");
        // A file made by WriteAllText has no execute bit on Unix, so it is set here; on Windows
        // SetUnixFileMode would throw.
        if (executable && !OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    [Fact]
    public void The_setting_comes_before_the_path_and_a_miss_names_what_was_tried_and_how_to_install()
    {
        var fromSetting = Executable("my-chromium");
        var onPath = Executable("chromium");
        Assert.True(ChromiumLocator.TryFind(fromSetting, folder.Path, out var exe, out _));
        Assert.Equal(fromSetting, exe);
        // The folder that does not exist comes first, to show that the search passes over it to
        // the next entry.
        Assert.True(ChromiumLocator.TryFind(null, "/nowhere" + Path.PathSeparator + folder.Path, out exe, out _));
        Assert.Equal(onPath, exe);

        // A setting that names no browser is a miss, even with one on the PATH: that one is not the one asked for.
        var notRunnable = Executable("plain-file", executable: false);
        Assert.False(ChromiumLocator.TryFind(notRunnable, folder.Path, out _, out var error));
        Assert.Contains($"setting \"chromium\" = {notRunnable} (not an executable file)", error, StringComparison.Ordinal);
        Assert.Contains("Install it with: sudo apt-get install -y chromium", error, StringComparison.Ordinal);

        Assert.False(ChromiumLocator.TryFind(null, "/nowhere", out _, out error));
        Assert.Contains("PATH (chromium-headless-shell, chromium, chromium-browser, google-chrome)", error, StringComparison.Ordinal);
        // EndsWith pins the package to the headless shell; the shorter name in a Contains would
        // match either package.
        Assert.EndsWith("Install it with: sudo apt-get install -y chromium-headless-shell", error, StringComparison.Ordinal);
    }

    [Fact]
    public void The_headless_shell_comes_first_on_the_path_and_debians_script_gives_way_to_the_browser_it_runs()
    {
        var full = Executable(Path.Combine("full", "chromium"));
        var shell = Executable(Path.Combine("shell", "chromium-headless-shell"));
        // The full browser's folder is listed first, so finding the shell shows that the order of
        // names outweighs the order of folders.
        var path = folder.File("full") + Path.PathSeparator + folder.File("shell");
        Assert.True(ChromiumLocator.TryFind(null, path, out var exe, out _));
        Assert.Equal(shell, exe);
        Assert.True(ChromiumLocator.IsHeadlessShell(exe));
        // A full Chromium named by the setting still wins, and is told to be headless.
        Assert.True(ChromiumLocator.TryFind(full, path, out exe, out _));
        Assert.Equal(full, exe);
        Assert.False(ChromiumLocator.IsHeadlessShell(exe));

        // Debian's layout: bin/chromium-headless-shell runs lib/chromium/chromium-headless-shell as its child.
        var script = Executable(Path.Combine("usr", "bin", "chromium-headless-shell"));
        var inside = Executable(Path.Combine("usr", "lib", "chromium", "chromium-headless-shell"));
        Assert.True(ChromiumLocator.TryFind(null, folder.File("usr", "bin"), out exe, out _));
        Assert.Equal(inside, exe);
        Assert.True(ChromiumLocator.TryFind(script, "", out exe, out _));
        Assert.Equal(inside, exe);

        // A link to a shell is a shell, whatever its own name.
        var link = folder.File("chromium-link");
        File.CreateSymbolicLink(link, inside);
        Assert.True(ChromiumLocator.IsHeadlessShell(link));
    }

    [Fact]
    public void A_web_view_without_a_browser_reports_the_miss_as_a_page_error()
    {
        using var engine = new Engine();
        // This file was never written, so the search misses even on a machine that has Chromium.
        engine.Settings.Set("chromium", folder.File("missing"));
        WebViewBackends.Use(engine, new ChromiumWebBackend(engine) { SearchPath = folder.Path });
        var view = new SceneObject("wv").AddComponent<WebView>();
        view.LoadUrl("http://127.0.0.1:9/");
        var errors = new List<string>();
        view.OnPageError += (_, code, message) => errors.Add($"{code} {message}");
        // The error may need several engine steps to arrive. After ten seconds the loop gives up,
        // and Assert.Single fails on the empty list.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (errors.Count == 0 && DateTime.UtcNow < deadline)
        {
            engine.Step(0.016f);
            Thread.Sleep(2);
        }
        var only = Assert.Single(errors);
        Assert.StartsWith("-2 Chromium was not found.", only, StringComparison.Ordinal);
        Assert.Contains("sudo apt-get install -y chromium", only, StringComparison.Ordinal);
    }
}

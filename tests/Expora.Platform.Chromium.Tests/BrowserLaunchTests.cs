/*
 * Starts the browser under unusual conditions and checks the process itself, through /proc, the
 * file system and the engine's log. The browser is static and outlives a view, so a test that
 * changes the browser's path or data folder shuts it down first, to make the next load start a new
 * one, and again in a finally block so that later tests do not inherit it. The helpers of the base
 * class run frames until an event, message or warning arrives.
 */
namespace Expora.Platform.Chromium.Tests;

/// <summary>How the browser is started: from an argument vector, whatever its paths hold, and with nothing of it outside the data folder.</summary>
public sealed class BrowserLaunchTests(BrowserFixture fixture) : BrowserTest(fixture)
{
    /// <summary>A name a shell would run, expand or stop at, and a ':' that would split the PATH.</summary>
    private const string Hostile = "a $(touch ran-dollar) `touch ran-tick` $HOME \" b:c";

    [Fact]
    public void Paths_that_a_shell_would_run_or_split_start_the_browser_as_they_are_and_hand_nothing_to_the_desktop()
    {
        using var root = new TempFolder();
        var data = Directory.CreateDirectory(Path.Combine(root.Path, "data " + Hostile)).FullName;
        var bin = Directory.CreateDirectory(Path.Combine(root.Path, "bin " + Hostile)).FullName;
        // Finds the real browser on the current PATH, with no setting given; the test then reaches
        // it through a link with the difficult name.
        Assert.True(ChromiumLocator.TryFind(null, Environment.GetEnvironmentVariable("PATH"), out var real, out var error), error);
        var chromium = Path.Combine(bin, "chromium " + Hostile);
        File.CreateSymbolicLink(chromium, real);
        var opener = new RecordingUrlOpener();
        engine.Application.UrlOpener = opener;
        engine.Application.PersistentDataPath = data;
        engine.Settings.Set(ChromiumLocator.SettingKey, chromium);
        // A browser left running by an earlier test would keep its old path and profile, so it
        // goes before the first load.
        ChromiumBrowser.Shutdown();
        try
        {
            var view = NewView();
            var messages = new List<WebViewMessage>();
            view.OnMessageReceived += (_, m) => messages.Add(m);
            Load(view, Url("home"));
            Assert.Contains("finished 200 " + Url("home"), events);
            // The profile is where the path says, not where a shell would have cut or expanded it.
            Assert.True(Directory.Exists(Path.Combine(data, ChromiumBrowser.ProfileFolderName)), "no profile in " + data);
            // The arguments in cmdline are separated by NUL characters, so finding the whole path
            // as one element proves that its spaces, quotes and dollar signs did not split it.
            Assert.Contains("--user-data-dir=" + Path.Combine(data, ChromiumBrowser.ProfileFolderName), File.ReadAllText($"/proc/{ChromiumBrowser.ProcessId}/cmdline").Split('\0'));

            // An untapped mail link and a message: the desktop's programs never run.
            Evaluate(view, "location.href = 'mailto:x@y.it'");
            // The click comes from script, with no tap behind it. The page's own expora link still
            // has to arrive as a message, while the mail link is dropped with a warning.
            Evaluate(view, "document.getElementById('msg').click()");
            RunUntil(() => messages.Count == 1 && Warnings().Any(w => w.Contains("that no one tapped", StringComparison.Ordinal)), "the message and the dropped mail link");
            // Lets more frames pass before the checks for absence, since a desktop program started
            // late would otherwise be missed.
            RunUntil(() => StepsDone(30), "a little longer");
            Assert.Empty(opener.Opened);
            Assert.False(File.Exists(fixture.HandlerLog), "the browser ran the desktop's programs: " + (File.Exists(fixture.HandlerLog) ? File.ReadAllText(fixture.HandlerLog) : ""));
            // The folder name holds two touch commands; had a shell run them, a ran- file would
            // exist here or, for a relative path, in the current directory. The test's own folders
            // start with "data " and "bin ", so they do not match.
            Assert.Empty(Directory.EnumerateFileSystemEntries(root.Path, "ran-*", SearchOption.AllDirectories));
            Assert.Empty(Directory.EnumerateFileSystemEntries(Environment.CurrentDirectory, "ran-*"));
        }
        finally
        {
            ChromiumBrowser.Shutdown();
        }
    }

    /// <summary>
    /// True runs the check on the Chromium found on the PATH, false on whichever browser the tests
    /// find by default.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_browsers_crash_reports_are_kept_in_the_data_folder(bool full)
    {
        if (full) OnFullChromium(CrashReportsStayInTheDataFolder);
        else CrashReportsStayInTheDataFolder();
    }

    private void CrashReportsStayInTheDataFolder()
    {
        var view = NewView();
        Load(view, Url("home"));
        // Zero means that no browser is running, and the /proc path below needs a real process.
        Assert.NotEqual(0, ChromiumBrowser.ProcessId);
        // The first argument is the program's own path, which tells whether this is the headless
        // shell and so which outcome to expect.
        var shell = ChromiumLocator.IsHeadlessShell(File.ReadAllText($"/proc/{ChromiumBrowser.ProcessId}/cmdline").Split('\0')[0]);
        // The reporter leaves the browser's process tree at once (its parent becomes init): found by the environment it took along.
        var databases = new List<string>();
        // Processes can end during the walk and some belong to other users, so a failed read skips
        // that entry. Folders of /proc that are not processes have no cmdline and are skipped the
        // same way.
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            try
            {
                var command = File.ReadAllText(Path.Combine(dir, "cmdline")).Split('\0');
                // An empty cmdline splits into one empty string, so index 0 exists for every
                // process.
                if (!command[0].EndsWith("chrome_crashpad_handler", StringComparison.Ordinal)) continue;
                // Leaves out reporters of other browsers on the machine, whose environment does
                // not mention this run's data folder.
                if (!File.ReadAllText(Path.Combine(dir, "environ")).Contains(fixture.DataFolder, StringComparison.Ordinal)) continue;
                databases.AddRange(command.Where(a => a.StartsWith("--database=", StringComparison.Ordinal)));
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        // A dump holds the pages' memory and the environment: never in ~/.config/chromium. The
        // headless shell starts no reporter at all.
        if (shell) Assert.Empty(databases);
        else Assert.NotEmpty(databases);
        // The closing slash keeps out a sibling folder: one ending in -412 does not pass for one
        // ending in -41. With the headless shell the list is empty and this passes.
        Assert.All(databases, d => Assert.StartsWith("--database=" + fixture.DataFolder + "/", d, StringComparison.Ordinal));
    }

    /// <summary>
    /// Three ways to fail: a silent exit, an exit whose stderr text is added to the reason, and a
    /// process that stays up without answering. In the last, exec puts sleep in the shell's own
    /// process, leaving no child behind.
    /// </summary>
    [Theory]
    [InlineData("exit 1", "it exited (exit code 1)")]
    [InlineData("echo 'cannot open display' >&2; exit 1", "it exited (exit code 1); it said: cannot open display")]
    [InlineData("exec sleep 600", "it did not answer within 1 s")]
    public void A_browser_that_cannot_start_is_one_error_line_and_a_page_error_at_each_try(string script, string why)
    {
        using var folder = new TempFolder();
        var fake = folder.File("chromium");
        File.WriteAllText(fake, "#!/bin/sh\n" + script + "\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(fake, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        engine.Settings.Set(ChromiumLocator.SettingKey, fake);
        ChromiumBrowser.Shutdown();
        // The timeout is static, so it is kept here and put back in the finally block. One second
        // shortens the wait and gives the "within 1 s" in the expected text.
        var timeout = ChromiumBrowser.StartTimeout;
        ChromiumBrowser.StartTimeout = TimeSpan.FromSeconds(1);
        try
        {
            var view = NewView();
            // The first try, and the one a "Riprova" makes: each starts the browser again.
            for (var attempt = 1; attempt <= 2; attempt++)
            {
                view.LoadUrl(Url("home"));
                // The events add up over both tries, so the count must reach 1 and then 2, which
                // shows that the second load reports its own error.
                RunUntil(() => events.Count(e => e.StartsWith("error -2 ", StringComparison.Ordinal)) == attempt, "the page error");
            }
            var errors = log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
            // Two tries must give exactly two error lines. The joined messages are shown on
            // failure, where a bare count would not say what was logged.
            Assert.True(errors.Count == 2, string.Join(" || ", errors));
            Assert.All(errors, e => Assert.Equal($"[WebView] The browser ({fake}) could not be started: {why}", e));
            Assert.DoesNotContain(log.Entries, e => e.Message.Contains("page command failed", StringComparison.Ordinal));
            // A failed start must leave no process recorded, not even for the script that was
            // still sleeping.
            Assert.Equal(0, ChromiumBrowser.ProcessId);
        }
        finally
        {
            ChromiumBrowser.StartTimeout = timeout;
            ChromiumBrowser.Shutdown();
        }
    }

    /// <summary>
    /// Kept in a field because RunUntil calls the condition anew before each frame.
    /// </summary>
    private int steps;

    /// <summary>
    /// Returns true on the call numbered count and starts again from zero. With 30, RunUntil steps
    /// 29 frames, as it checks before stepping.
    /// </summary>
    private bool StepsDone(int count)
    {
        if (++steps < count) return false;
        steps = 0;
        return true;
    }
}

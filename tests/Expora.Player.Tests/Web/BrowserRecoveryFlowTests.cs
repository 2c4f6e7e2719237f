/*
 * Runs the whole program headless as a child process with a flow file, while the test kills
 * browser processes from outside. Two channels tell the test how far the program has come: its log
 * file, re-read on each check, and its printed step results, gathered in a buffer. The processes
 * to kill are found by scanning /proc, so the test needs Linux. The order matters: login page
 * seen, renderers killed, page back, browser killed, then the flow signs in and the exit code
 * decides.
 */
using System.Diagnostics;

namespace Expora.Player.Tests.Web;

/// <summary>The app's login page survives its renderer and then its browser being killed; sign-in works after.</summary>
[Collection("Window")]
public sealed class BrowserRecoveryFlowTests : IDisposable
{
    private readonly TempFolder folder = new("expora-recovery");

    /// <summary>
    /// This path also identifies the browser: Browsers() looks for it in command lines, so it must
    /// stay unique to the run.
    /// </summary>
    private string Data => folder.File("data");

    /// <summary>
    /// Empty until the program has created its log, so waits that start early count zero instead of
    /// throwing.
    /// </summary>
    private string LogText => File.Exists(Path.Combine(Data, "logs", "expora.log")) ? ReadShared(Path.Combine(Data, "logs", "expora.log")) : "";

    public void Dispose()
    {
        folder.Dispose();
    }

    /// <summary>
    /// Sharing for read and write lets the log be opened while the running program still has it
    /// open for writing.
    /// </summary>
    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>The program's browser: the process started with its profile in this run's data folder.</summary>
    private List<int> Browsers() => Processes().Where(p => p.Command.Contains(Data, StringComparison.Ordinal) && p.Command.Contains("--remote-debugging-pipe", StringComparison.Ordinal)).Select(p => p.Pid).ToList();

    /// <summary>The renderers below the program's browser (their command lines do not name the profile).</summary>
    private List<int> Renderers()
    {
        var all = Processes();
        var tree = new HashSet<int>(Browsers());
        // Repeats until a pass adds nothing, because a child can be listed before its parent. With
        // browser 100, child 110 and grandchild 120 listed as 120, 110, the first pass adds 110
        // and the second adds 120.
        for (var grew = true; grew;)
        {
            grew = false;
            foreach (var p in all)
                if (tree.Contains(p.Parent) && tree.Add(p.Pid)) grew = true;
        }
        return all.Where(p => tree.Contains(p.Pid) && p.Command.Contains("--type=renderer", StringComparison.Ordinal)).Select(p => p.Pid).ToList();
    }

    private static List<(int Pid, int Parent, string Command)> Processes()
    {
        var found = new List<(int, int, string)>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            // Skips entries of /proc that are not processes, such as "self".
            if (!int.TryParse(Path.GetFileName(dir), out var pid)) continue;
            try
            {
                // A process can end between the listing and these reads; the IOException then
                // drops that entry alone.
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                // The name in parentheses may itself hold spaces or parentheses, so parsing starts
                // after the last one. "120 (a) b) S 110 ..." leaves "S 110 ...", whose second
                // field, 110, is the parent.
                var parent = int.Parse(stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
                found.Add((pid, parent, File.ReadAllText(Path.Combine(dir, "cmdline"))));
            }
            catch (IOException) { }
        }
        return found;
    }

    /// <summary>
    /// Tests the condition before the exit check, so a program that ended after meeting it still
    /// passes.
    /// </summary>
    private static void WaitFor(Func<bool> done, string what, Process run)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (run.HasExited) Assert.Fail($"the program ended (exit {run.ExitCode}) before {what}");
            if (watch.Elapsed.TotalSeconds > 60) Assert.Fail("timed out waiting for " + what);
            Thread.Sleep(50);
        }
    }

    private int Count(string text)
    {
        var log = LogText;
        var n = 0;
        for (var i = log.IndexOf(text, StringComparison.Ordinal); i >= 0; i = log.IndexOf(text, i + 1, StringComparison.Ordinal)) n++;
        return n;
    }

    [Fact]
    public void The_login_page_comes_back_after_its_renderer_and_then_its_browser_are_killed_and_sign_in_works()
    {
        var flow = folder.File("recovery.yaml");
        // Passed() refers to these steps by line number, so adding or moving a step means changing
        // the numbers below.
        File.WriteAllText(flow, """
            - waitFor: {webVisible: "#accedi", timeout: 30}
            - waitFor: {regex: "renderer crashed|browser crashed", timeout: 60}
            - waitFor: {log: "Finish Loading Login WV", timeout: 30}
            - waitFor: {webVisible: "#accedi", timeout: 30}
            - waitFor: {log: "the browser crashed or was killed", timeout: 60}
            - waitFor: {log: "Finish Loading Login WV", timeout: 30}
            - waitFor: {webVisible: "#accedi", timeout: 30}
            - inputText: {web: "#email", text: "visitatore@expora.test"}
            - inputText: {web: "#password", text: "expora-demo"}
            - tapOn: {web: "#accedi"}
            - waitFor: {visible: "Benvenuto in Expora", timeout: 20}
            """);
        var psi = ProgramRun.StartInfo(["--headless", "--flow", flow, "--data-dir", Data]);
        using var run = Process.Start(psi)!;
        var printed = new System.Text.StringBuilder();
        // These handlers run on other threads, hence the lock; null data marks the end of a
        // stream.
        run.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (printed) printed.AppendLine(e.Data); };
        run.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (printed) printed.AppendLine(e.Data); };
        run.BeginOutputReadLine();
        run.BeginErrorReadLine();
        // Each kill waits for the flow to have seen the page it kills: a page killed before its
        // step saw it would come back while that step still waits, and the next step, which
        // waits for a new line of the log, would miss the one that says it came back.
        bool Passed(int line)
        {
            // The colon after the number keeps step 1 from matching "recovery.yaml:11: ok".
            lock (printed) return printed.ToString().Contains($"recovery.yaml:{line}: ok", StringComparison.Ordinal);
        }
        try
        {
            WaitFor(() => Count("Finish Loading Login WV") >= 1 && Passed(1), "the login page", run);
            Thread.Sleep(1000);
            var renderers = Renderers();
            Assert.NotEmpty(renderers);
            ProcessKiller.Kill(renderers);
            WaitFor(() => Count("Finish Loading Login WV") >= 2 && Passed(4), "the login page to come back after its renderer", run);
            Thread.Sleep(1000);
            var browsers = Browsers();
            // With nothing to kill, step 5 would sit out its 60 seconds, so this fails at once.
            Assert.NotEmpty(browsers);
            ProcessKiller.Kill(browsers);
            var ended = run.WaitForExit(90_000);
            // The timed overload can return before the last output has been handled; this one
            // waits for both streams to end.
            if (ended) run.WaitForExit();
            string shown;
            lock (printed) shown = printed.ToString();
            Assert.True(ended && run.ExitCode == 0, $"the flow did not pass (exit {(ended ? run.ExitCode : -1)})\n{shown}\n{LogText}");
        }
        finally
        {
            // Disposing a Process does not stop it, so a failed assertion would otherwise leave
            // the program and its browser running.
            if (!run.HasExited) run.Kill(entireProcessTree: true);
        }
        var log = LogText;
        // Exactly one: killing the renderer must not have been logged as the loss of the browser.
        Assert.Equal(1, Count("the browser crashed or was killed"));
        Assert.DoesNotContain("page error", log, StringComparison.Ordinal);
    }
}

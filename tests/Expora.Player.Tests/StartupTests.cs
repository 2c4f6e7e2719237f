/*
 * Checks how the player fails to start and what a run shows its user. Faults of the data folder
 * and log are tried in process, with PlayerApp writing its errors to a StringWriter. The display,
 * the command line, the console and the window icon are tried on the installed program, started as
 * a child process through ProgramRun. Each test works in its own temporary folder. The cases rely
 * on Linux device files, and the icon is read from the X server with xprop.
 */
using System.Diagnostics;

namespace Expora.Player.Tests;

/// <summary>What the program says when it cannot start: one message and exit 2, never a stack trace.</summary>
public sealed class StartupTests : IDisposable
{
    private readonly TempFolder folder = new("expora-startup");

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Each pair is the name of a fault, which the test's switch turns into a real one, and a piece
    /// of the message it must give. The last name has no case of its own and falls to default, as
    /// would a new name added without a case.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "data folder is a file", "it is a file" },
        { "data folder under /dev/null", "/dev/null/expora" },
        { "lock file is a folder", "it is a folder" },
        { "log file on a full disk", "The log file /dev/full cannot be written: no space left" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_data_folder_or_log_that_cannot_be_used_exits_2_with_one_message(string what, string message)
    {
        var data = folder.File("data");
        string? logFile = null;
        // A file stands where the folder should be; nothing can be created under /dev/null, which
        // is a device; a folder takes the lock file's name; and /dev/full fails each write with
        // "no space left".
        switch (what)
        {
            case "data folder is a file": File.WriteAllText(data, ""); break;
            case "data folder under /dev/null": data = "/dev/null/expora"; break;
            case "lock file is a folder": Directory.CreateDirectory(Path.Combine(data, Platform.DataFolderLock.FileName)); break;
            default: logFile = "/dev/full"; break;
        }
        // Headless and three frames long, so a run that did start would end by itself with another
        // exit code than 2.
        var config = new PlayerConfig { ScenePath = FlowTests.Showcase, Headless = true, Frames = 3, DataDir = data, LogFile = logFile, Settings = new Dictionary<string, string>() };
        var error = new StringWriter();

        var code = new PlayerApp(config, [], new StringWriter(), error).Run();

        Assert.Equal(2, code);
        Assert.Contains(message, error.ToString(), StringComparison.Ordinal);
        // A lock that cannot be opened must not be reported as a second instance holding it.
        Assert.DoesNotContain("already running", error.ToString(), StringComparison.Ordinal);
        // .NET starts each line of a stack trace with "   at ".
        Assert.DoesNotContain("   at ", error.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// An empty string makes RunProgram remove DISPLAY; ":4242" names a display that no server is
    /// expected to answer.
    /// </summary>
    public static TheoryData<string, string> NoDisplay => new()
    {
        { "", "DISPLAY is not set" },
        { ":4242", "the X display ':4242' does not answer" },
    };

    [Theory]
    [MemberData(nameof(NoDisplay))]
    public void Without_a_display_the_window_is_not_tried_one_line_and_exit_2(string display, string why)
    {
        var (code, _, error) = RunProgram(["--frames", "3", "--data-dir", folder.File("data")], display);

        Assert.Equal(2, code);
        // Single fails on a second line of error output, so the reason and the hint to use
        // --headless must share one line.
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(why, line, StringComparison.Ordinal);
        Assert.Contains("--headless", line, StringComparison.Ordinal);
    }

    [Fact]
    public void Version_names_the_product_and_help_names_the_command_as_errors_do()
    {
        var (code, output, _) = RunProgram(["--version"]);
        Assert.Equal(0, code);
        Assert.Matches(@"^Expora \d+\.\d+\.\d+\n$", output);

        (code, output, _) = RunProgram(["--help"]);
        Assert.Equal(0, code);
        Assert.Contains("Usage:\n  ./run [options]", output, StringComparison.Ordinal);
        Assert.DoesNotContain("Expora.Player", output, StringComparison.Ordinal);

        // An unknown option prints the usage to the error stream and exits 2, where --help prints
        // it to the output and exits 0.
        var (bad, _, error) = RunProgram(["--bogus"]);
        Assert.Equal(2, bad);
        Assert.Contains("Usage: ./run [options]", error, StringComparison.Ordinal);
    }

    /// <summary>The program as users start it, from a folder outside the repository.</summary>
    private (int Code, string Output, string Error) RunProgram(string[] args, string? display = null)
    {
        var psi = ProgramRun.Installed(folder.Path, args);
        if (display is not null)
        {
            // Removed so that a Wayland session on the machine cannot stand in for the missing X
            // display.
            psi.Environment.Remove("WAYLAND_DISPLAY");
            if (display.Length == 0) psi.Environment.Remove("DISPLAY");
            else psi.Environment["DISPLAY"] = display;
            // A scene, so that only the display can be missing.
            psi.ArgumentList.Add("--scene");
            psi.ArgumentList.Add(FlowTests.Showcase);
        }
        return ProgramRun.Run(psi);
    }
}

/// <summary>What the console and the window show of a run, as a user starting the program sees it.</summary>
[Collection("Window")]
public sealed class ProgramFaceTests : IDisposable
{
    private readonly TempFolder folder = new("expora-face");

    public void Dispose() => folder.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_console_shows_warnings_and_errors_unless_verbose_and_the_log_file_has_every_line(bool verbose)
    {
        var flow = folder.File("fail.flow.yaml");
        // An assertion that cannot hold, so the run ends with exit code 1 and has an error to log.
        File.WriteAllText(flow, "- assertLog: \"a line nobody writes\"\n");
        var data = folder.File("data");
        string[] args = ["--headless", "--scene", FlowTests.Showcase, "--flow", flow, "--data-dir", data, .. verbose ? new[] { "--verbose" } : []];

        var (code, output, error) = Run(args);

        Assert.Equal(1, code);
        var console = output + error;
        // The flow's own lines print either way; the error goes to the console as a log line too.
        Assert.Contains("step failed: assertLog", error, StringComparison.Ordinal);
        Assert.Contains("ERROR Flow step failed at fail.flow.yaml:1", console, StringComparison.Ordinal);
        // The INFO line must be on the console exactly when verbose is true; the log file checked
        // below has it in both cases.
        Assert.Equal(verbose, console.Contains("Scene Showcase.scene.json loaded", StringComparison.Ordinal));
        var log = File.ReadAllText(Path.Combine(data, "logs", "expora.log"));
        Assert.Contains("INFO  Scene Showcase.scene.json loaded", log, StringComparison.Ordinal);
        Assert.Contains("ERROR Flow step failed", log, StringComparison.Ordinal);
    }

    [Fact]
    public void The_window_has_the_apps_mark_as_its_icon()
    {
        // 600 frames keep the window open while it is polled; the program is killed as soon as the
        // icon has been read.
        using var program = Start(["--scene", FlowTests.Showcase, "--frames", "600", "--data-dir", folder.File("data")]);
        string? icon = null;
        // The window appears some time after the process starts, so xprop is asked every 100 ms,
        // for 20 seconds at most or until the program exits.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < deadline && !program.HasExited)
        {
            icon = Xprop("Expora", "_NET_WM_ICON");
            if (icon.Contains("_NET_WM_ICON(CARDINAL) = ", StringComparison.Ordinal)) break;
            Thread.Sleep(100);
        }
        program.Kill();
        program.WaitForExit(10_000);

        // xprop draws the icon it finds; the mark is 96 x 96.
        Assert.NotNull(icon);
        Assert.Contains("Icon (96 x 96)", icon, StringComparison.Ordinal);
    }

    private static string Xprop(string windowName, string property)
    {
        var psi = new ProcessStartInfo("xprop", ["-name", windowName, property]) { RedirectStandardOutput = true, RedirectStandardError = true };
        using var p = Process.Start(psi)!;
        // Read to the end before waiting, since xprop could not exit while blocked on a full
        // output pipe.
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return text;
    }

    private Process Start(string[] args)
    {
        var psi = ProgramRun.Installed(folder.Path, args);
        var process = Process.Start(psi)!;
        // The empty handlers throw the output away, but the reading keeps both pipes drained so
        // that the program does not stall on a full one. It needs both streams redirected in the
        // start info.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private (int Code, string Output, string Error) Run(string[] args) => ProgramRun.Run(ProgramRun.Installed(folder.Path, args));
}

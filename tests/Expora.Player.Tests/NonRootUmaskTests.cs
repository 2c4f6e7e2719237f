using System.Diagnostics;
using System.Globalization;

namespace Expora.Player.Tests;

/// <summary>
/// The program run by a real user other than root (one the test makes when it runs as root)
/// under a umask that takes the owner's own bits: the login page loads, every file and folder
/// it keeps has its mode exactly, and a lock an earlier run left unopenable by its owner does
/// not stop the next start.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class NonRootUmaskTests : IDisposable
{
    private const string TestUser = "expora-test";
    private const UnixFileMode Folder700 = (UnixFileMode)0b111_000_000;
    private const UnixFileMode File600 = (UnixFileMode)0b110_000_000;

    private readonly TempFolder temp = new("expora-umask");

    public void Dispose() => temp.Dispose();

    [Fact]
    public void Under_umask_0277_and_0777_a_normal_user_s_runs_load_the_login_page_and_keep_their_modes_exactly()
    {
        var (uid, gid) = NonRootUser();
        // The user must reach the folder and the program.
        File.SetUnixFileMode(temp.Path, (UnixFileMode)0b111_101_101);
        var home = temp.File("home");
        Directory.CreateDirectory(home);
        Chown(home, uid, gid);
        var data = Path.Combine(home, "data");
        var flow = temp.File("login.yaml");
        File.WriteAllText(flow, """
            - waitFor: {log: "Finish Loading Login WV", timeout: 40}
            - waitFor: {webVisible: "#accedi", timeout: 20}
            """);
        File.SetUnixFileMode(flow, (UnixFileMode)0b110_100_100);
        var program = ReachableProgram(uid, gid);

        foreach (var umask in new[] { "0277", "0777", "0777" })
        {
            var (code, output, error) = RunAs(uid, gid, umask, home, program, ["--headless", "--flow", flow, "--data-dir", data]);

            Assert.True(code == 0, $"umask {umask}: exit {code}\n{output}\n{error}");
            Assert.Equal(Folder700, File.GetUnixFileMode(data));
            Assert.Equal(Folder700, File.GetUnixFileMode(Path.Combine(data, "logs")));
            Assert.Equal(File600, File.GetUnixFileMode(Path.Combine(data, "logs", "expora.log")));
            Assert.Equal(File600, File.GetUnixFileMode(Path.Combine(data, "expora.lock")));
            Assert.Equal(File600, File.GetUnixFileMode(Path.Combine(data, "preferences.json")));
            // As an earlier version left it under umask 0777: a lock its owner cannot open.
            File.SetUnixFileMode(Path.Combine(data, "expora.lock"), 0);
        }
    }

    /// <summary>The test user's ids: this one when the tests do not run as root, else a system user made for the purpose.</summary>
    private static (int Uid, int Gid) NonRootUser()
    {
        if (Environment.UserName != "root") return (Id("-u"), Id("-g"));
        if (Run("getent", ["passwd", TestUser]).Code != 0)
        {
            var made = Run("useradd", ["--system", "--no-create-home", "--shell", "/usr/sbin/nologin", TestUser]);
            Assert.True(made.Code == 0 || Run("getent", ["passwd", TestUser]).Code == 0, "useradd: " + made.Output);
        }
        return (Id("-u", TestUser), Id("-g", TestUser));
    }

    private static int Id(string what, string? user = null)
    {
        var (code, output) = Run("id", user is null ? [what] : [what, user]);
        Assert.Equal(0, code);
        return int.Parse(output.Trim(), CultureInfo.InvariantCulture);
    }

    /// <summary>The built program, or (where the user cannot reach the build, say under /root) a hard-linked copy they can.</summary>
    private string ReachableProgram(int uid, int gid)
    {
        if (Environment.UserName != "root" || RunAs(uid, gid, "0022", temp.Path, "/bin/sh", ["-c", $"test -x '{ProgramRun.Built}'"]).Code == 0)
            return ProgramRun.Built;
        var copy = temp.File("program");
        var (code, output) = Run("cp", ["-al", AppContext.BaseDirectory, copy]);
        Assert.True(code == 0, "cp -al: " + output);
        Assert.Equal(0, Run("chmod", ["-R", "o+rX", copy]).Code);
        return Path.Combine(copy, "Expora.Player");
    }

    private static (int Code, string Output, string Error) RunAs(int uid, int gid, string umask, string home, string program, string[] args)
    {
        var psi = ProgramRun.StartInfo([], workingDirectory: RepoRoot.Folder, program: "/bin/sh");
        psi.ArgumentList.Clear();
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add("umask " + umask + " && exec \"$0\" \"$@\"");
        if (Environment.UserName == "root")
        {
            psi.ArgumentList.Add("setpriv");
            foreach (var a in new[] { $"--reuid={uid}", $"--regid={gid}", "--clear-groups" }) psi.ArgumentList.Add(a);
        }
        psi.ArgumentList.Add(program);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = home;
        psi.Environment.Remove("XDG_CONFIG_HOME");
        psi.Environment.Remove("XDG_DATA_HOME");
        return ProgramRun.Run(psi, TimeSpan.FromSeconds(120));
    }

    private static void Chown(string path, int uid, int gid) =>
        Assert.Equal(0, Run("chown", [$"{uid}:{gid}", path]).Code);

    private static (int Code, string Output) Run(string file, string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output);
    }
}

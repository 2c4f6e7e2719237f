using System.Diagnostics;

namespace Expora.Player.Tests;

/// <summary>The built program started as users start it: from a folder of its own, with its own config home.</summary>
internal static class InstalledProgram
{
    public static ProcessStartInfo StartInfo(string folder, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "Expora.Player"))
        {
            WorkingDirectory = folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(folder, "config");
        return psi;
    }

    /// <summary>Runs it to its end (at most a minute) and returns its exit code and what it printed.</summary>
    public static (int Code, string Output, string Error) Run(ProcessStartInfo psi)
    {
        using var process = Process.Start(psi)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(60)), "the program did not end");
        return (process.ExitCode, output.Result, error.Result);
    }
}

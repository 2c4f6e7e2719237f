using System.Diagnostics;

namespace Expora.Testing;

/// <summary>The program started as a separate process, as users start it.</summary>
public static class ProgramRun
{
    /// <summary>The program built beside the running tests (the player's project output is copied there).</summary>
    public static string Built => Path.Combine(AppContext.BaseDirectory, "Expora.Player");

    /// <summary>The program as ./run publishes it, compiled to native code.</summary>
    public static string Published => RepoRoot.Combine("out", "player", "Expora.Player");

    /// <summary>
    /// <paramref name="program"/> (default <see cref="Built"/>) with <paramref name="args"/>, from
    /// <paramref name="workingDirectory"/> (default the repository root, where flows name their
    /// files); what it prints is kept for <see cref="Run"/> unless <paramref name="redirect"/> is off.
    /// </summary>
    public static ProcessStartInfo StartInfo(IEnumerable<string> args, string? workingDirectory = null, string? program = null, bool redirect = true)
    {
        ArgumentNullException.ThrowIfNull(args);
        var psi = new ProcessStartInfo(program ?? Built)
        {
            WorkingDirectory = workingDirectory ?? RepoRoot.Folder,
            UseShellExecute = false,
            RedirectStandardOutput = redirect,
            RedirectStandardError = redirect,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>The built program started from a folder of its own, with its own config home, as an installed program.</summary>
    public static ProcessStartInfo Installed(string folder, IEnumerable<string> args)
    {
        var psi = StartInfo(args, folder);
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(folder, "config");
        return psi;
    }

    /// <summary>Runs it to its end and returns its exit code and what it printed; one that outlives <paramref name="timeout"/> (default a minute) is killed and throws.</summary>
    public static (int Code, string Output, string Error) Run(ProcessStartInfo psi, TimeSpan? timeout = null)
    {
        using var process = Process.Start(psi) ?? throw new InvalidOperationException(psi.FileName + " did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout ?? TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the program did not end within {(timeout ?? TimeSpan.FromSeconds(60)).TotalSeconds:0} s: {string.Join(' ', psi.ArgumentList)}");
        }
        return (process.ExitCode, output.Result, error.Result);
    }
}

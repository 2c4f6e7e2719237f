using System.Diagnostics;
using System.Globalization;

namespace Expora.Benchmarks;

/// <summary>
/// A program a report starts on the display (the app, or a peer such as Chromium), taps in its
/// window with xdotool, measures, and ends with everything it started.
/// </summary>
internal sealed class ReportProcess : IDisposable
{
    private readonly Process process;

    private ReportProcess(Process process) => this.process = process;

    public int Id => process.Id;

    public static ReportProcess Start(string[] command)
    {
        var process = Process.Start(new ProcessStartInfo(command[0], command[1..]) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return new ReportProcess(process);
    }

    /// <summary>A click at window pixels (x, y), then the pointer leaves the screen and the app has <paramref name="seconds"/> to settle.</summary>
    public void Tap((int X, int Y) at, double seconds = 4)
    {
        WindowReport.Exec("xdotool", ["search", "--sync", "--onlyvisible", "--pid", Id.ToString(CultureInfo.InvariantCulture), ".", "mousemove", "--window", "%1",
            at.X.ToString(CultureInfo.InvariantCulture), at.Y.ToString(CultureInfo.InvariantCulture), "click", "1"], ".");
        // Moved away, so no hover is left over the screen.
        WindowReport.Exec("xdotool", ["mousemove", "0", "0"], ".");
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
    }

    public void Dispose()
    {
        try
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        catch (InvalidOperationException) { }
        process.Dispose();
    }
}

using System.Diagnostics;

namespace Expora.Player.Tests;

/// <summary>The window on a display smaller than the UI at its scale: a virtual X server of its own, 1920 x 1080.</summary>
public sealed class WorkAreaTests : IDisposable
{
    private readonly TempFolder folder = new("expora-workarea");

    public void Dispose() => folder.Dispose();

    [Fact]
    public async Task At_scale_2_on_a_1080_line_display_the_window_opens_no_taller_than_the_screen_and_keeps_the_scale()
    {
        using var server = Process.Start(new ProcessStartInfo("Xvfb", ["-displayfd", "1", "-screen", "0", "1920x1080x24", "-nolisten", "tcp"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        try
        {
            _ = server.StandardError.ReadToEndAsync();
            var number = await server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20));
            Assert.False(string.IsNullOrWhiteSpace(number), "Xvfb gave no display number");
            var shot = folder.File("shot.png");
            var psi = ProgramRun.Installed(folder.Path, ["--scale", "2", "--frames", "20", "--screenshot", shot, "--scene", FlowTests.Showcase, "--data-dir", folder.File("data")]);
            psi.Environment.Remove("WAYLAND_DISPLAY");
            psi.Environment["DISPLAY"] = ":" + number.Trim();
            var (code, output, error) = ProgramRun.Run(psi);
            Assert.True(code == 0, output + error);

            // As wide as scale 2 makes the column, as tall as the screen: the rest scrolls.
            var (w, h, _) = ScreenshotPixels.Read(shot);
            Assert.Equal((810, 1080), (w, h));
        }
        finally
        {
            server.Kill();
            await server.WaitForExitAsync();
        }
    }
}

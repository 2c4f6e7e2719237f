/*
 * Drives the installed login flow in a separate player process and compares two screenshots of the
 * page shown after signing out. The flow signs in, signs out, waits for the login page again,
 * takes one picture, types another address and takes the second. The test then counts the pixels
 * that differ inside the e-mail field. A page that accepted the text but was not redrawn would
 * leave both pictures alike there and fail.
 */
using System.Diagnostics;

namespace Expora.Player.Tests.Web;

/// <summary>The app's own login page in the window, shown a second time after a sign-out.</summary>
[Collection("Window")]
public sealed class SignOutRedrawTests : IDisposable
{
    private readonly TempFolder folder = new("expora-redraw");

    public void Dispose()
    {
        folder.Dispose();
    }

    [Fact]
    public void After_a_sign_out_typing_into_the_login_page_changes_the_pixels_of_its_field()
    {
        var before = folder.File("before.png");
        var after = folder.File("after.png");
        var flow = folder.File("redraw.yaml");
        // In this string a single brace opens an interpolation, so each literal YAML brace is
        // written as an interpolated one-character string.
        File.WriteAllText(flow, $"""
            - waitFor: {"{"}webVisible: "#accedi", timeout: 20{"}"}
            - inputText: {"{"}web: "#email", text: "visitatore@expora.test"{"}"}
            - inputText: {"{"}web: "#password", text: "expora-demo"{"}"}
            - tapOn: {"{"}web: "#accedi"{"}"}
            - waitFor: {"{"}visible: "Benvenuto in Expora", timeout: 15{"}"}
            - tapOn: "Profilo"
            - tapOn: "Esci dall'account"
            - tapOn: "Esci"
            - waitFor: {"{"}webVisible: "#accedi", timeout: 15{"}"}
            - wait: 1
            - screenshot: "{before}"
            - inputText: {"{"}web: "#email", text: "wrong@expora.test"{"}"}
            - wait: 1
            - screenshot: "{after}"
            - wait: 0.2
            """);
        var psi = ProgramRun.StartInfo(["--flow", flow, "--data-dir", folder.File("data"), "--scale", "1"], redirect: false);
        using (var run = Process.Start(psi)!)
        {
            var ended = run.WaitForExit(120_000);
            if (!ended) run.Kill(entireProcessTree: true);
            // ExitCode throws while a process is still running, so it is read only when the wait
            // succeeded; a timeout is reported as -1.
            Assert.True(ended && run.ExitCode == 0, $"the flow did not pass (exit {(ended ? run.ExitCode : -1)})");
        }

        var (w, h, a) = ScreenshotPixels.Read(before);
        var (w2, h2, b) = ScreenshotPixels.Read(after);
        Assert.Equal((w, h), (w2, h2));
        // The e-mail field of the login page: x 40..365, y 258..297 of the 405 x 720 window.
        var changed = 0;
        // The bounds scale with the picture, multiplying before dividing so that integer division
        // keeps its precision. At 405 x 720 the area is 325 x 39, or 12,675 pixels; at double size
        // y runs from 516 to 594.
        for (var y = 258 * h / 720; y < 297 * h / 720; y++)
        {
            for (var x = 40 * w / 405; x < 365 * w / 405; x++)
            {
                var i = (y * w + x) * 4;
                // The three colour differences are summed and alpha is ignored. A change from
                // white to black gives 765, while slight noise stays under 60.
                if (Math.Abs(a[i] - b[i]) + Math.Abs(a[i + 1] - b[i + 1]) + Math.Abs(a[i + 2] - b[i + 2]) > 60) changed++;
            }
        }
        Assert.True(changed > 100, $"only {changed} pixels of the field changed: the page was not drawn again");
    }
}

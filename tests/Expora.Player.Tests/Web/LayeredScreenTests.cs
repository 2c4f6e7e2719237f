/*
 * Starts the program in a real window, signs in, opens a page and takes two screenshots, one with
 * the side bar open and one after the back key closed it. Visibility steps cannot tell which layer
 * is drawn on top, so the test then counts coloured pixels in both pictures: the fill of a side
 * bar item, and the page's text beside the bar.
 */
namespace Expora.Player.Tests.Web;

/// <summary>Pages and the app's own UI in one drawing order, in the window, on real Chromium.</summary>
[Collection("Window")]
public sealed class LayeredScreenTests : IDisposable
{
    private readonly TempFolder folder = new("expora-layers");

    public void Dispose() => folder.Dispose();

    [Fact]
    public void The_side_bar_is_drawn_over_a_page_that_stays_drawn_beside_it_and_one_escape_closes_it_alone()
    {
        var open = folder.File("open.png");
        var closed = folder.File("closed.png");
        var flow = folder.File("layers.yaml");
        // A single dollar sign makes every brace an interpolation, so literal braces are written
        // as {"{"} and {"}"}; the screenshot paths are real interpolations.
        File.WriteAllText(flow, $"""
            - waitFor: {"{"}webVisible: "#accedi", timeout: 20{"}"}
            - inputText: {"{"}web: "#email", text: "visitatore@expora.test"{"}"}
            - inputText: {"{"}web: "#password", text: "expora-demo"{"}"}
            - tapOn: {"{"}web: "#accedi"{"}"}
            - waitFor: {"{"}visible: "Benvenuto in Expora", timeout: 15{"}"}
            - tapOn: "Le Fiere"
            - waitFor: {"{"}webVisible: "h1", timeout: 15{"}"}
            - wait: 1
            - assertNotVisible: "Mappa dei padiglioni"
            - tapOn: "≡"
            - wait: 0.6
            - assertVisible: "Mappa dei padiglioni"
            - screenshot: "{open}"
            - pressKey: back
            - wait: 0.6
            - assertNotVisible: "Mappa dei padiglioni"
            - assertWebText: {"{"}selector: "h1", text: "Le fiere"{"}"}
            - screenshot: "{closed}"
            - wait: 0.2
            """);
        var (code, output, error) = ProgramRun.Run(ProgramRun.StartInfo(["--flow", flow, "--data-dir", folder.File("data"), "--scale", "1"]), TimeSpan.FromMinutes(2));
        Assert.True(code == 0, $"the flow did not pass (exit {code}):\n{output}\n{error}");

        var (w, h, a) = ScreenshotPixels.Read(open);
        // The size is taken from the first picture alone, so both must have the same dimensions.
        var (_, _, b) = ScreenshotPixels.Read(closed);
        // "Mappa dei padiglioni", the side bar's first item (x 155..385, y 72..120 of 405 x 720), over the page.
        double Item(byte[] rgba)
        {
            // Returns the share of the item's area that has its fill colour. The bounds lie a few
            // units inside the item and scale with the picture: at 810 x 1440 they become x
            // 320..760 and y 152..232.
            int all = 0, fill = 0;
            for (var y = 76 * h / 720; y < 116 * h / 720; y++)
                for (var x = 160 * w / 405; x < 380 * w / 405; x++, all++)
                    if (ScreenshotPixels.Near(ScreenshotPixels.Pixel(rgba, w, x, y), "#FDF0EC", 6)) fill++;
            return (double)fill / all;
        }
        // The item's label takes up some of the area, so the share is not expected to reach 1.
        Assert.True(Item(a) > 0.7, $"the side bar's item covers {Item(a):P0} of its place: the page was drawn over it");
        Assert.True(Item(b) < 0.1, "the side bar is still drawn after the back key");
        // Beside the bar, the page's own text (the fairs' names, #1F2933) is still drawn.
        int Ink(byte[] rgba)
        {
            // Stops at x 130 of 405, left of the item's edge at 155, so the bar's own text is not
            // counted.
            var n = 0;
            for (var y = 140 * h / 720; y < 640 * h / 720; y++)
                for (var x = 0; x < 130 * w / 405; x++)
                    if (ScreenshotPixels.Near(ScreenshotPixels.Pixel(rgba, w, x, y), "#1F2933", 40)) n++;
            return n;
        }
        Assert.True(Ink(a) > 200, $"only {Ink(a)} pixels of the page's text beside the side bar");
        Assert.True(Ink(b) > 200, $"only {Ink(b)} pixels of the page's text once the side bar closed");
    }
}

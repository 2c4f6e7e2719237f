/*
 * Draws the same three capitals as native labels and as page text, then compares their heights in
 * one screenshot. The test serves a page from the loopback site, writes a scene with the labels on
 * the left and the web view from x 200, and runs a short flow in the window. CapHeight then
 * measures the same rows in both halves. The theory repeats this at scales 1 and 2, with the
 * permitted difference staying one window pixel.
 */
using Expora.Player.Web;

namespace Expora.Player.Tests.Web;

/// <summary>
/// One type scale for real: a native label and a page's text of the same nominal size, side by
/// side in the window, measured in the drawn pixels: their capitals stand within a pixel of each other.
/// </summary>
[Collection("Window")]
public sealed class TypeScalePixelTests : LoopbackSiteTest
{
    public TypeScalePixelTests()
        : base("expora-typescale")
    {
    }

    // Rows of each text: the title size (26 bold) from y 10 to 50, the body size (17) from 60 to 90.
    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void Native_and_page_capitals_of_one_size_match_within_a_pixel(float scale)
    {
        Site.Add("type", """
            <html><body style="margin:0;background:#fff;color:#000;font-family:'DejaVu Sans'">
              <div id="t" style="position:absolute;left:8px;top:10px;font-size:26px;font-weight:bold;line-height:40px">HHH</div>
              <div style="position:absolute;left:8px;top:60px;font-size:17px;line-height:30px">HHH</div>
            </body></html>
            """);
        var scene = Folder.File("type.scene.json");
        // Builds one label as JSON, anchored to the canvas's top-left corner. The scene's y axis
        // points up, so a distance of 10 from the top becomes position -10. The heights 40 and 30
        // equal the page's line heights, so both texts are centred in rows of the same extent.
        static string Text(string name, float y, int size, bool bold) =>
            "{\"name\": \"" + name + "\", \"rect\": {\"anchorMin\": [0, 1], \"anchorMax\": [0, 1], \"pivot\": [0, 1], \"size\": [180, " + (bold ? 40 : 30) + "], \"position\": [8, " + (-y) + "]},"
            + " \"components\": [{\"type\": \"Label\", \"fields\": {\"text\": \"HHH\", \"fontSize\": " + size + ", \"color\": \"#000000\", \"alignment\": \"MiddleLeft\"" + (bold ? ", \"fontStyle\": \"Bold\"" : "") + "}}]}";
        File.WriteAllText(scene, $$$"""
            {"name": "Type", "objects": [{
              "name": "Canvas", "rect": {"stretch": true},
              "components": [{"type": "Canvas", "fields": {"scaleMode": "ConstantPixelSize"}}, {"type": "Image", "fields": {"color": "#FFFFFF"}}],
              "children": [
                {{{Text("Title", 10, 26, true)}}},
                {{{Text("Body", 60, 17, false)}}},
                {"name": "Page", "rect": {"anchorMin": [0, 1], "anchorMax": [0, 1], "pivot": [0, 1], "size": [200, 100], "position": [200, 0]},
                 "components": [{"type": "WebView", "fields": {"urlOnStart": "{{{Site.Url("type")}}}", "preloadOnStart": true}}, {"type": "ShowWebViewOnStart"}]}
              ]}]}
            """);
        var shot = Folder.File("type.png");
        var flow = Folder.File("type.flow.yaml");
        // With two dollar signs only doubled braces interpolate, so the single braces of the
        // flow's YAML stand as written.
        File.WriteAllText(flow, $$"""
            - waitFor: {webVisible: "#t", timeout: 15}
            - wait: 1
            - screenshot: "{{shot}}"
            """);
        var (code, output, error, _) = InProcessFlowRun.Run(scene, flow, Folder.File("data"), headless: false, [new WebViewModule()], scale: scale);
        Assert.True(code == 0, output + error);

        var (w, _, rgba) = ScreenshotPixels.Read(shot);
        // Counts the rows in a rectangle that hold at least one dark pixel, leaving a row at its
        // first hit. The letter H has no part below the baseline, so the count is the capital
        // height. Bounds are in unscaled units: at scale 2 the title's rows 10 to 50 become pixels
        // 20 to 100.
        int CapHeight(float x0, float x1, float y0, float y1)
        {
            var rows = 0;
            for (var y = (int)(y0 * scale); y < (int)(y1 * scale); y++)
            {
                for (var x = (int)(x0 * scale); x < (int)(x1 * scale); x++)
                {
                    var p = ScreenshotPixels.Pixel(rgba, w, x, y);
                    // Dark means a channel average under 128, so the faint outer pixels of
                    // smoothed edges do not add a row.
                    if (p.R + p.G + p.B < 3 * 128) { rows++; break; }
                }
            }
            return rows;
        }
        foreach (var (what, y0, y1) in new[] { ("title", 10f, 50f), ("body", 60f, 90f) })
        {
            var native = CapHeight(0, 190, y0, y1);
            // The view begins at x 200, so this range is the native one moved by 200 and holds the
            // page's text at the same inset of 8.
            var page = CapHeight(200, 390, y0, y1);
            // Two empty areas would agree perfectly at zero rows, so the native text must first be
            // shown to exist.
            Assert.True(native > 5 * scale, $"no native {what} text drawn ({native} rows)");
            Assert.True(Math.Abs(native - page) <= 1, $"{what} at scale {scale}: native capitals {native} px high, the page's {page} px");
        }
    }
}

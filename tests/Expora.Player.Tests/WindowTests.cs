using Raylib_cs;

namespace Expora.Player.Tests;

/// <summary>Window tests share one display and Raylib allows one window per process: they run one at a time.</summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection;

/// <summary>Runs the program with its window in this process and reads back the screenshot.</summary>
internal static class WindowRun
{
    /// <summary>Runs <paramref name="scenePath"/> for some frames with the window and returns the last frame's pixels (RGBA, rows from the top).</summary>
    public static (int Code, int Width, int Height, byte[] Rgba) Screenshot(string scenePath, int frames = 10, float? scale = null)
    {
        using var folder = new TempFolder("expora-window");
        var png = folder.File("s.png");
        var config = new PlayerConfig
        {
            ScenePath = scenePath,
            Frames = frames,
            Screenshot = png,
            Scale = scale,
            DataDir = folder.File("data"),
            Settings = new Dictionary<string, string>(),
        };
        var code = new PlayerApp(config, [], new StringWriter(), new StringWriter()).Run();
        if (!File.Exists(png)) return (code, 0, 0, []);
        var image = Raylib.LoadImage(png);
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[image.Width * image.Height * 4];
            unsafe { new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes); }
            return (code, image.Width, image.Height, bytes);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}

[Collection("Window")]
public sealed class WindowTests
{
    private static (byte R, byte G, byte B) Pixel(byte[] rgba, int width, int x, int y) => ScreenshotPixels.Pixel(rgba, width, x, y);

    private static bool Near((byte R, byte G, byte B) p, string hex, int tolerance = 12) => ScreenshotPixels.Near(p, hex, tolerance);

    /// <summary>Pixels in a box noticeably darker than the background.</summary>
    private static int Ink(byte[] rgba, int width, int x0, int y0, int x1, int y1)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var (r, g, b) = Pixel(rgba, width, x, y);
                if (r + g + b < 3 * 160) n++;
            }
        }
        return n;
    }

    [Fact]
    public void Showcase_draws_buttons_tints_and_text()
    {
        var (code, w, h, px) = WindowRun.Screenshot(FlowTests.Showcase);
        Assert.Equal(0, code);
        Assert.Equal((405, 720), (w, h));
        // The primary button fills its rectangle with its colour; the disabled one is tinted grey.
        Assert.True(Near(Pixel(px, w, 60, 200), "#2F5BEA"), $"{Pixel(px, w, 60, 200)}");
        Assert.True(Near(Pixel(px, w, 40, 256), "#E6E9F0"), $"{Pixel(px, w, 40, 256)}");
        Assert.False(Near(Pixel(px, w, 225, 256), "#E6E9F0", 4), "disabled button keeps its normal colour");
        static int Light((byte R, byte G, byte B) p) => p.R + p.G + p.B;
        Assert.True(Light(Pixel(px, w, 225, 256)) > Light(Pixel(px, w, 40, 256)), $"disabled {Pixel(px, w, 225, 256)} is not lighter than enabled {Pixel(px, w, 40, 256)}");
        // The header is blue, with the picture file's orange dot in its mark.
        Assert.True(Near(Pixel(px, w, 300, 10), "#2F5BEA"));
        Assert.True(Near(Pixel(px, w, 365, 38), "#FF9F1C"), $"{Pixel(px, w, 365, 38)}");
        // The title has dark text pixels; the empty space under the hint has none.
        Assert.True(Ink(px, w, 32, 108, 300, 134) > 150);
        Assert.Equal(0, Ink(px, w, 32, 390, 370, 398));
    }

    [Theory]
    [InlineData(1f, 405, 720)]
    [InlineData(1.25f, 506, 900)]
    public void Flow_taps_and_takes_a_screenshot_in_the_window(float scale, int width, int height)
    {
        using var folder = new TempFolder("expora-wflow");
        var flow = folder.File("w.flow.yaml");
        var png = folder.File("shot.png");
        File.WriteAllText(flow, $"- tapOn: \"Espositore\"\n- assertVisible: \"Hai scelto: Espositore\"\n- screenshot: \"{png}\"\n");
        var output = new StringWriter();
        var error = new StringWriter();
        var config = new PlayerConfig { ScenePath = FlowTests.Showcase, FlowPath = flow, Scale = scale, DataDir = folder.File("data"), Settings = new Dictionary<string, string>() };
        // The tap is placed in scaled pixels and must map back to the same button.
        Assert.True(new PlayerApp(config, [], output, error).Run() == 0, output.ToString() + error);
        var image = Raylib.LoadImage(png);
        Assert.Equal((width, height), (image.Width, image.Height));
        Raylib.UnloadImage(image);
    }

    [Fact]
    public void A_focused_field_shows_its_border_and_keeps_a_long_text_on_one_line_scrolled_to_the_caret()
    {
        using var folder = new TempFolder("expora-field");
        var scene = folder.File("field.scene.json");
        File.WriteAllText(scene, """
            { "objects": [ { "name": "Canvas", "rect": { "stretch": true }, "components": [ { "type": "Canvas" }, { "type": "Image", "fields": { "color": "#FFFFFF" } } ],
              "children": [ { "name": "Testata", "rect": { "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "size": [300, 56], "position": [20, 584] },
                "components": [ { "type": "Image", "fields": { "color": "#9AA5B1" } },
                  { "type": "InputField", "fields": { "textComponent": "Canvas/Testata/Text#Label", "focusedColor": "#E4572E" } } ],
                "children": [
                  { "name": "Fill", "rect": { "stretch": [2, 2, 2, 2] }, "components": [ { "type": "Image", "fields": { "color": "#FFFFFF", "raycastTarget": false } } ] },
                  { "name": "Text", "rect": { "stretch": [10, 0, 10, 0] },
                    "components": [ { "type": "Label", "fields": { "text": "", "fontSize": 17, "color": "#1F2933", "alignment": "MiddleLeft", "wrap": true } } ] } ] } ] } ] }
            """);
        var flow = folder.File("f.flow.yaml");
        var png = folder.File("f.png");
        File.WriteAllText(flow, $"- inputText: {{field: \"Testata\", text: \"Il Corriere della Sera e della Domenica, edizione del lunedì mattina\"}}\n- screenshot: \"{png}\"\n");
        var output = new StringWriter();
        var config = new PlayerConfig { ScenePath = scene, FlowPath = flow, Scale = 1, DataDir = folder.File("data"), Settings = new Dictionary<string, string>() };
        Assert.True(new PlayerApp(config, [], output, output).Run() == 0, output.ToString());
        var image = Raylib.LoadImage(png);
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        var w = image.Width;
        var px = new byte[w * image.Height * 4];
        unsafe { new ReadOnlySpan<byte>(image.Data, px.Length).CopyTo(px); }
        Raylib.UnloadImage(image);

        // The field spans x 20..320 and y 80..136 from the top; its border is the accent while focused.
        Assert.True(Near(Pixel(px, w, 21, 108), "#E4572E"), $"border {Pixel(px, w, 21, 108)}");
        // Around it, the pages' focus ring: 3 px of the accent at 40 % over the white background.
        Assert.True(Near(Pixel(px, w, 18, 108), "#F4BCAB", 16), $"focus ring {Pixel(px, w, 18, 108)}");
        // One line, centred: ink in the middle band, none near the top and bottom edges (no wrapped
        // lines cut off), and the end of the text (where the caret is) shown at the right.
        Assert.True(Ink(px, w, 40, 100, 300, 116) > 100);
        Assert.Equal(0, Ink(px, w, 30, 83, 310, 90) + Ink(px, w, 30, 127, 310, 134));
        Assert.True(Ink(px, w, 250, 96, 310, 120) > 20, "the caret's end of the text is not in view");
    }

    [Fact]
    public void Quitting_without_a_frame_count_still_writes_the_screenshot()
    {
        using var folder = new TempFolder("expora-quit");
        var scene = folder.File("quit.scene.json");
        File.WriteAllText(scene, """
            { "objects": [ { "name": "Canvas", "rect": { "stretch": true },
              "components": [ { "type": "Canvas" }, { "type": "Image", "fields": { "color": "#FF0000" } }, { "type": "QuitAfterFrames", "fields": { "frames": 5 } } ] } ] }
            """);
        var png = folder.File("last.png");
        var config = new PlayerConfig { ScenePath = scene, Screenshot = png, DataDir = folder.File("data"), Settings = new Dictionary<string, string>() };
        Assert.Equal(0, new PlayerApp(config, [], new StringWriter(), new StringWriter()).Run());
        var image = Raylib.LoadImage(png);
        var c = Raylib.GetImageColor(image, 200, 300);
        Raylib.UnloadImage(image);
        Assert.Equal((255, 0, 0), (c.R, c.G, c.B));
    }

    [Fact]
    public void Accents_and_the_euro_sign_are_their_own_glyphs()
    {
        using var folder = new TempFolder("expora-glyphs");
        string Cell(string name, string text, int x) => $$"""
            { "name": "{{name}}", "rect": { "anchorMin": [0, 1], "anchorMax": [0, 1], "pivot": [0, 1], "size": [80, 80], "position": [{{x}}, -20] },
              "components": [ { "type": "Label", "fields": { "text": "{{text}}", "fontSize": 56, "color": "#000000", "alignment": "MiddleCenter" } } ] }
            """;
        var scene = folder.File("glyphs.scene.json");
        File.WriteAllText(scene, $$"""
            { "objects": [ { "name": "Canvas", "rect": { "stretch": true }, "components": [ { "type": "Canvas" } ],
              "children": [ {{Cell("E", "e", 0)}}, {{Cell("Egrave", "è", 100)}}, {{Cell("Euro", "€", 200)}}, {{Cell("Question", "?", 300)}} ] } ] }
            """);
        var (code, w, _, px) = WindowRun.Screenshot(scene, frames: 3);
        Assert.Equal(0, code);
        bool[] Mask(int x0)
        {
            var mask = new bool[80 * 80];
            for (var y = 0; y < 80; y++)
            {
                for (var x = 0; x < 80; x++) mask[y * 80 + x] = Pixel(px, w, x0 + x, 20 + y).R < 128;
            }
            return mask;
        }
        var e = Mask(0);
        var eGrave = Mask(100);
        var euro = Mask(200);
        var question = Mask(300);
        int Diff(bool[] a, bool[] b) => a.Zip(b).Count(p => p.First != p.Second);
        Assert.True(e.Count(x => x) > 100);
        // The grave accent adds ink where a plain e has none; the euro sign is not the missing-glyph mark.
        var eTop = Array.IndexOf(e, true) / 80;
        var accent = eGrave.Take(eTop * 80).Count(x => x);
        Assert.True(accent > 15 && Diff(eGrave, question) > 200, $"è has {accent} pixels above the top of e and differs from ? by {Diff(eGrave, question)}");
        Assert.True(euro.Count(x => x) > 100 && Diff(euro, question) > 200, $"€ differs from ? by {Diff(euro, question)} pixels");
    }
}

/// <summary>Asks the program to quit after some frames, as a scene's own quit button would.</summary>
public sealed class QuitAfterFrames : Platform.ScriptBehaviour
{
    public int frames = 1;

    protected internal override void Update()
    {
        // It counts frames: a still screen would run none, so it asks for each one.
        Platform.Engine.Current.Redraw.Request();
        if (--frames <= 0) Platform.Application.Quit();
    }
}

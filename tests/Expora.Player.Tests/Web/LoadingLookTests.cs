/*
 * Runs the player in-process with its web views and checks single pixels of the screenshot it
 * leaves. Each test hands a scene and a frame count to Shot, which returns the exit code and the
 * raw RGBA bytes. The tests check the code first and then look colours up by position. One test
 * stops after a single frame to see the app's own colours, the other runs long enough for the
 * loading card to appear over a red canvas.
 */
using Expora.Player.Web;
using Raylib_cs;

namespace Expora.Player.Tests.Web;

/// <summary>What the window shows while pages load: the app's own colours, and a spinner that hides nothing.</summary>
[Collection("Window")]
public sealed class LoadingLookTests
{
    private static (byte R, byte G, byte B) Pixel(byte[] rgba, int width, int x, int y) => ScreenshotPixels.Pixel(rgba, width, x, y);

    private static bool Near((byte R, byte G, byte B) p, string hex, int tolerance = 10) => ScreenshotPixels.Near(p, hex, tolerance);

    /// <summary>The program with its web views for some frames; the last frame's pixels.</summary>
    private static (int Code, int Width, int Height, byte[] Rgba) Shot(string scene, int frames)
    {
        using var folder = new TempFolder("expora-look");
        var png = folder.File("s.png");
        var config = new PlayerConfig { ScenePath = scene, Frames = frames, Screenshot = png, DataDir = folder.File("data"), Settings = new Dictionary<string, string>() };
        var code = new PlayerApp(config, [new WebViewModule()], new StringWriter(), new StringWriter()).Run();
        // A run that left no screenshot comes back with size 0 x 0 and no bytes, so the caller's
        // check of the exit code has to come before any pixel lookup.
        if (!File.Exists(png)) return (code, 0, 0, []);
        var image = Raylib.LoadImage(png);
        // The conversion guarantees four bytes per pixel, which the buffer size and the RGBA
        // lookups rely on whatever format the PNG was loaded in.
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        var bytes = new byte[image.Width * image.Height * 4];
        // The pixels lie in native memory that UnloadImage frees, so they are copied into a
        // managed array first; the size is saved before the unload too.
        unsafe { new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes); }
        var size = (image.Width, image.Height);
        Raylib.UnloadImage(image);
        return (code, size.Width, size.Height, bytes);
    }

    [Fact]
    public void The_first_frame_shows_the_apps_background_and_header_not_a_blank_page()
    {
        var main = RepoRoot.Combine("scenes", "Main.scene.json");
        var (code, w, _, px) = Shot(main, frames: 1);
        Assert.Equal(0, code);
        Assert.True(Near(Pixel(px, w, 200, 30), "#E4572E"), $"header {Pixel(px, w, 200, 30)}");
        Assert.True(Near(Pixel(px, w, 200, 600), "#F5F7FA"), $"background {Pixel(px, w, 200, 600)}");
    }

    [Fact]
    public void A_page_still_loading_shows_the_spinner_card_in_the_accent_without_dimming_anything()
    {
        using var server = new LoopbackServer(_ => null);
        using var folder = new TempFolder("expora-spinner");
        var scene = folder.File("spin.scene.json");
        File.WriteAllText(scene, $$"""
            { "objects": [ { "name": "Canvas", "rect": { "stretch": true }, "components": [ { "type": "Canvas" }, { "type": "Image", "fields": { "color": "#FF0000" } } ],
              "children": [ { "name": "View", "rect": { "stretch": true },
                "components": [ { "type": "WebView", "fields": { "urlOnStart": "{{server.BaseUrl}}/slow", "preloadOnStart": true } },
                                { "type": "ShowWebViewOnStart" },
                                { "type": "WebViewSpinner", "fields": { "enableLoadingSpinner": true, "loadingText": "Caricamento..." } } ] } ] } ] }
            """);
        var (code, w, h, px) = Shot(scene, frames: 240);
        Assert.Equal(0, code);
        // Beneath the loading view the UI shows as it is: not white, not veiled.
        Assert.True(Near(Pixel(px, w, 20, 20), "#FF0000", 2), $"corner {Pixel(px, w, 20, 20)}");
        // The card: white, with accent ring pixels and dark text pixels in the app's ink.
        var (accent, ink, white) = (0, 0, 0);
        // The scan covers 160 x 120 pixels around the window's centre, 19,200 in all. Each pixel
        // counts for at most one colour because the comparisons are chained, and blended edge
        // pixels that match none are left out.
        for (var y = h / 2 - 60; y < h / 2 + 60; y++)
        {
            for (var x = w / 2 - 80; x < w / 2 + 80; x++)
            {
                var p = Pixel(px, w, x, y);
                if (Near(p, "#E4572E", 24)) accent++;
                else if (Near(p, "#1F2933", 40)) ink++;
                else if (Near(p, "#FFFFFF", 2)) white++;
            }
        }
        // The minimums are far below the area scanned: they ask that ring, text and card are all
        // present, not that they have an exact shape.
        Assert.True(accent > 40 && ink > 40 && white > 2000, $"accent {accent}, ink {ink}, white {white}, centre {Pixel(px, w, w / 2, h / 2)}, size {w}x{h}");
    }
}

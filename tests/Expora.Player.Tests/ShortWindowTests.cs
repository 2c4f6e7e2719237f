namespace Expora.Player.Tests;

/// <summary>
/// The signed-in app in a short window (405 x 400), from the README's flow and the pixels of its
/// screenshots: the header and footers stay where they are while the content between them
/// scrolls, with a bar that shows where; the hall map stays upright, and turned with the phone it
/// shows whole and zooms.
/// </summary>
[Collection("Window")]
public sealed class ShortWindowTests : IDisposable
{
    private readonly TempFolder folder = new("expora-short");

    public void Dispose() => folder.Dispose();

    /// <summary>A flow of flows/ in the window, its screenshots written into the temporary folder instead of docs/screens.</summary>
    private void Run(string flowName, float scale = 1f)
    {
        var flow = folder.File(flowName);
        File.WriteAllText(flow, File.ReadAllText(RepoRoot.Combine("flows", flowName)).Replace("docs/screens/", folder.Path + "/", StringComparison.Ordinal));
        var output = new StringWriter();
        var config = new PlayerConfig { FlowPath = flow, Scale = scale, DataDir = folder.File("data"), ScenePath = RepoRoot.Combine("scenes", "Main.scene.json"), Settings = new Dictionary<string, string>() };
        Assert.True(new PlayerApp(config, PlayerModules.Discover(), output, output).Run() == 0, output.ToString());
    }

    [Fact]
    public void Header_and_footers_stay_put_the_content_scrolls_with_a_bar_and_the_map_stays_upright()
    {
        Run("readme-app-screens.yaml");
        var top = ScreenshotPixels.Read(folder.File("home-405x400.png"));
        var scrolled = ScreenshotPixels.Read(folder.File("home-scrolled-405x400.png"));
        Assert.Equal((405, 400), (top.Width, top.Height));

        // Rows of the header (0-63) and of the footer (337-399) are the same before and after
        // the scroll; the content between them is not.
        int Differing(int y0, int y1)
        {
            var n = 0;
            for (var y = y0; y < y1; y++)
                for (var x = 0; x < 405; x++)
                    if (!ScreenshotPixels.Near(ScreenshotPixels.Pixel(top.Rgba, 405, x, y), Hex(ScreenshotPixels.Pixel(scrolled.Rgba, 405, x, y)), 8)) n++;
            return n;
        }
        Assert.Equal(0, Differing(0, 64));
        Assert.Equal(0, Differing(337, 400));
        Assert.True(Differing(64, 337) > 5000, "the content did not scroll");
        Assert.True(ScreenshotPixels.Near(ScreenshotPixels.Pixel(scrolled.Rgba, 405, 60, 20), "#E4572E", 12), "the header is not at the top");

        // The bar: a grey thumb near the right edge, at the top of the content before the scroll and lower after it.
        var before = ThumbTop(top);
        var after = ThumbTop(scrolled);
        Assert.True(before is >= 64 and < 80, $"thumb at {before}");
        Assert.True(after > before + 40, $"thumb at {after} after the scroll, {before} before");

        // The hall map in a window wider than tall is not turned: Padiglione A lies left of B.
        var map = ScreenshotPixels.Read(folder.File("map-405x400.png"));
        var (blue, orange) = (Centroid(map, IsBlue), Centroid(map, IsOrange));
        Assert.True(blue.X < orange.X - 60 && Math.Abs(blue.Y - orange.Y) < 20, $"Padiglione A at {blue}, B at {orange}");

        // The phone turned: the map on its side (A above B) and whole, between the header and the
        // note; zoomed in, its halls cover more of the window.
        var turned = ScreenshotPixels.Read(folder.File("map-landscape.png"));
        Assert.Equal((720, 405), (turned.Width, turned.Height));
        (blue, orange) = (Centroid(turned, IsBlue), Centroid(turned, IsOrange));
        Assert.True(blue.Y < orange.Y - 60 && Math.Abs(blue.X - orange.X) < 20, $"Padiglione A at {blue}, B at {orange}");
        var (first, last) = Rows(turned, p => IsBlue(p) || IsOrange(p));
        Assert.True(first > 64 + 4 && last < turned.Height - 56 - 4, $"the halls span rows {first} to {last}: the map is cut");
        var zoomed = ScreenshotPixels.Read(folder.File("map-landscape-zoomed.png"));
        Assert.True(Count(zoomed, IsOrange) > Count(turned, IsOrange) * 1.3, "Ctrl + did not zoom the map");
    }

    private static (int Top, int Bottom) Rows((int Width, int Height, byte[] Rgba) shot, Func<(byte R, byte G, byte B), bool> match)
    {
        var (top, bottom) = (int.MaxValue, -1);
        for (var y = 0; y < shot.Height; y++)
            for (var x = 0; x < shot.Width; x++)
                if (match(ScreenshotPixels.Pixel(shot.Rgba, shot.Width, x, y))) (top, bottom) = (Math.Min(top, y), Math.Max(bottom, y));
        return (top, bottom);
    }

    private static int Count((int Width, int Height, byte[] Rgba) shot, Func<(byte R, byte G, byte B), bool> match)
    {
        var n = 0;
        for (var y = 0; y < shot.Height; y++)
            for (var x = 0; x < shot.Width; x++)
                if (match(ScreenshotPixels.Pixel(shot.Rgba, shot.Width, x, y))) n++;
        return n;
    }

    private static int ThumbTop((int Width, int Height, byte[] Rgba) shot)
    {
        for (var y = 64; y < 337; y++)
        {
            var p = ScreenshotPixels.Pixel(shot.Rgba, shot.Width, shot.Width - 5, y);
            if (p.R < 215 && Math.Abs(p.R - p.B) < 16) return y;
        }
        return -1;
    }

    private static bool IsBlue((byte R, byte G, byte B) p) => p.B > 180 && p.R < 90;

    private static bool IsOrange((byte R, byte G, byte B) p) => p.R > 220 && p.G is > 130 and < 190 && p.B < 80;

    private static (double X, double Y) Centroid((int Width, int Height, byte[] Rgba) shot, Func<(byte R, byte G, byte B), bool> match)
    {
        double sx = 0, sy = 0;
        var n = 0;
        for (var y = 0; y < shot.Height; y++)
            for (var x = 0; x < shot.Width; x++)
                if (match(ScreenshotPixels.Pixel(shot.Rgba, shot.Width, x, y))) { sx += x; sy += y; n++; }
        Assert.True(n > 200, "colour not found on the map");
        return (sx / n, sy / n);
    }

    private static string Hex((byte R, byte G, byte B) p) => $"#{p.R:X2}{p.G:X2}{p.B:X2}";
}

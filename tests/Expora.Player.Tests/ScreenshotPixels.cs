using Raylib_cs;

namespace Expora.Player.Tests;

/// <summary>Reads a screenshot the app wrote, for tests that look at what the window drew.</summary>
internal static class ScreenshotPixels
{
    /// <summary>RGBA pixels of a PNG, rows from the top.</summary>
    public static (int Width, int Height, byte[] Rgba) Read(string png)
    {
        var image = Raylib.LoadImage(png);
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[image.Width * image.Height * 4];
            unsafe { new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes); }
            return (image.Width, image.Height, bytes);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The colour at (x, y) of RGBA rows <paramref name="width"/> pixels wide.</summary>
    public static (byte R, byte G, byte B) Pixel(byte[] rgba, int width, int x, int y)
    {
        var i = (y * width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    /// <summary>Whether each channel is within <paramref name="tolerance"/> of the colour "#RRGGBB".</summary>
    public static bool Near((byte R, byte G, byte B) p, string hex, int tolerance)
    {
        var c = Platform.Color.FromHex(hex).ToBytes();
        return Math.Abs(p.R - c.R) <= tolerance && Math.Abs(p.G - c.G) <= tolerance && Math.Abs(p.B - c.B) <= tolerance;
    }
}

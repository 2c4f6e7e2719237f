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
}

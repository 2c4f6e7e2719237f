using Raylib_cs;

namespace Expora.Player;

/// <summary>The app's mark (scenes/images/expora-mark.png) as the window's icon, built into the program so it never goes missing.</summary>
internal static class WindowIcon
{
    private const string ResourceName = "expora-mark.png";

    /// <summary>Sets the icon of the open window; false when the picture cannot be read.</summary>
    public static bool Apply()
    {
        using var stream = typeof(WindowIcon).Assembly.GetManifestResourceStream(ResourceName);
        if (stream is null) return false;
        var png = new byte[stream.Length];
        stream.ReadExactly(png);
        var image = Raylib.LoadImageFromMemory(".png", png);
        if (!Raylib.IsImageValid(image)) return false;
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            Raylib.SetWindowIcon(image);
            return true;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}

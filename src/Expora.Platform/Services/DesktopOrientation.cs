namespace Expora.Platform;

/// <summary>
/// The device orientation on a desktop: a screen stands upright, so the device is portrait
/// whatever the window's shape (a short, wide window is not a phone on its side) until a turn is
/// told to the program, which is kept until the next one.
/// </summary>
public static class DesktopOrientation
{
    /// <summary>The window's size for an orientation: the same pixels, the long side where the orientation puts it.</summary>
    public static (int Width, int Height) SizeFor(DeviceOrientation orientation, int width, int height)
    {
        var longSide = Math.Max(width, height);
        var shortSide = Math.Min(width, height);
        return orientation switch
        {
            DeviceOrientation.LandscapeLeft or DeviceOrientation.LandscapeRight => (longSide, shortSide),
            DeviceOrientation.Portrait or DeviceOrientation.PortraitUpsideDown => (shortSide, longSide),
            _ => (width, height),
        };
    }
}

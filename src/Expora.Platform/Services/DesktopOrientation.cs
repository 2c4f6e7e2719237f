namespace Expora.Platform;

/// <summary>
/// The device orientation of a desktop window: portrait while it is taller than wide, landscape
/// while wider. A turn the program was told of (portrait upside down, landscape right) is kept
/// while the window's shape agrees with it.
/// </summary>
public static class DesktopOrientation
{
    public static DeviceOrientation For(DeviceOrientation current, int width, int height)
    {
        if (width > height)
            return current is DeviceOrientation.LandscapeLeft or DeviceOrientation.LandscapeRight ? current : DeviceOrientation.LandscapeLeft;
        if (height > width)
            return current is DeviceOrientation.Portrait or DeviceOrientation.PortraitUpsideDown ? current : DeviceOrientation.Portrait;
        return current;
    }

    /// <summary>The screen's new size in pixels: the orientation follows its shape.</summary>
    public static void Follow(Engine engine, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var input = engine.Input;
        input.ReportOrientation(For(input.DeviceOrientation, width, height));
    }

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

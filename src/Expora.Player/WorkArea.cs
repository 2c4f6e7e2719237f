using System.Runtime.InteropServices;
using Raylib_cs;

namespace Expora.Player;

/// <summary>
/// The part of the display a window may take: the desktop's work area (the screen less its
/// panels, as the window manager publishes it in _NET_WORKAREA), else the whole monitor.
/// </summary>
internal static partial class WorkArea
{
    /// <summary>The work area in pixels (x, y, width, height), or null when neither it nor the monitor's size is known.</summary>
    public static (int X, int Y, int Width, int Height)? Find()
    {
        if (OperatingSystem.IsLinux() && FromWindowManager() is { } published) return published;
        var monitor = Raylib.GetCurrentMonitor();
        var (w, h) = (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        if (w <= 0 || h <= 0) return null;
        var at = Raylib.GetMonitorPosition(monitor);
        return ((int)at.X, (int)at.Y, w, h);
    }

    /// <summary>The first desktop's entry of the root window's _NET_WORKAREA; null without a window manager that sets it.</summary>
    private static unsafe (int X, int Y, int Width, int Height)? FromWindowManager()
    {
        nint display;
        try
        {
            display = XOpenDisplay(0);
        }
        catch (DllNotFoundException)
        {
            return null;
        }
        if (display == 0) return null;
        try
        {
            var atom = XInternAtom(display, "_NET_WORKAREA", onlyIfExists: 1);
            if (atom == 0) return null;
            const nint XaCardinal = 6;
            var status = XGetWindowProperty(display, XDefaultRootWindow(display), atom, 0, 4, 0, XaCardinal,
                out _, out var format, out var items, out _, out var data);
            if (status != 0 || data == 0) return null;
            try
            {
                // Format 32 comes as C longs, whatever their size.
                if (format != 32 || items < 4) return null;
                var v = (nint*)data;
                return v[2] > 0 && v[3] > 0 ? ((int)v[0], (int)v[1], (int)v[2], (int)v[3]) : null;
            }
            finally
            {
                _ = XFree(data);
            }
        }
        finally
        {
            _ = XCloseDisplay(display);
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial nint XDefaultRootWindow(nint display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetWindowProperty(nint display, nint window, nint property, nint offset, nint length, int delete, nint type,
        out nint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out nint data);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(nint data);
}

using System.Runtime.InteropServices;
using Expora.Platform;
using Raylib_cs;

namespace Expora.Player;

/// <summary>
/// Lets the frame loop sleep in the window's own event wait while the screen is still, until
/// something needs a frame: an event of the window (input, a resize, an expose), a ring from
/// another thread (a page's new picture, work posted to the main thread), or the time of the
/// next due wait. Raylib's GLFW waits on its X connection and exports no way to wake it, so a
/// ring is a client message sent to the program's own window over a second connection, which
/// GLFW reads and ignores.
/// </summary>
internal sealed partial class WindowSleep : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const int ClientMessage = 33;
    private const ulong XaCardinal = 6;

    private readonly Lock gate = new();
    private readonly Timer alarm;
    private nint display;
    private readonly ulong window;
    private readonly ulong wakeAtom;
    private int sleeping;

    private WindowSleep(nint display, ulong window, ulong wakeAtom)
    {
        this.display = display;
        this.window = window;
        this.wakeAtom = wakeAtom;
        alarm = new Timer(static s => ((WindowSleep)s!).Send(), this, Timeout.Infinite, Timeout.Infinite);
    }

    /// <summary>
    /// Finds the program's window on the display (by its process id, which GLFW sets on it);
    /// null, with a line saying so, when the display cannot be reached that way.
    /// </summary>
    public static WindowSleep? Open(Logger log)
    {
        try
        {
            var display = XOpenDisplay(null);
            if (display == 0)
            {
                log.Info("Frame loop: the display cannot be opened a second time; a still screen is looked at every frame");
                return null;
            }
            var pid = XInternAtom(display, "_NET_WM_PID", onlyIfExists: 1);
            var found = pid == 0 ? 0 : FindWindowOf(display, XDefaultRootWindow(display), pid, (ulong)Environment.ProcessId, depth: 0);
            if (found == 0)
            {
                _ = XCloseDisplay(display);
                log.Info("Frame loop: the window is not found on the display; a still screen is looked at every frame");
                return null;
            }
            return new WindowSleep(display, found, XInternAtom(display, "EXPORA_WAKE", onlyIfExists: 0));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            log.Info($"Frame loop: {X11} cannot be used ({e.Message}); a still screen is looked at every frame");
            return null;
        }
    }

    /// <summary>Wakes the loop if it sleeps now (any thread); a ring while it works costs one read.</summary>
    public void Ring()
    {
        if (Volatile.Read(ref sleeping) != 0) Send();
    }

    /// <summary>
    /// Sleeps in the window's event wait for up to <paramref name="seconds"/> (infinity: until an
    /// event or a ring). <paramref name="workWaiting"/> is asked once the sleep is announced, so a
    /// ring that came just before it is not lost. The events that arrive go to raylib's input
    /// state as a poll's would, after this frame's state was rolled over.
    /// </summary>
    public void Sleep(double seconds, Func<bool> workWaiting)
    {
        Interlocked.Exchange(ref sleeping, 1);
        try
        {
            if (workWaiting()) return;
            if (double.IsFinite(seconds)) alarm.Change(TimeSpan.FromSeconds(Math.Min(seconds, 3600)), Timeout.InfiniteTimeSpan);
            Raylib.EnableEventWaiting();
            Raylib.PollInputEvents();
            Raylib.DisableEventWaiting();
        }
        finally
        {
            Interlocked.Exchange(ref sleeping, 0);
            alarm.Change(Timeout.Infinite, Timeout.Infinite);
        }
    }

    private unsafe void Send()
    {
        lock (gate)
        {
            if (display == 0) return;
            var message = new XClientMessage { Type = ClientMessage, Window = window, MessageType = wakeAtom, Format = 32 };
            _ = XSendEvent(display, window, 0, 0, &message);
            _ = XFlush(display);
        }
    }

    /// <summary>The first window, depth first, whose _NET_WM_PID is ours (a window manager may have framed it).</summary>
    private static unsafe ulong FindWindowOf(nint display, ulong window, ulong pidAtom, ulong pid, int depth)
    {
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, 0, XaCardinal, out _, out var format, out var items, out _, out var data) == 0 && data != 0)
        {
            var mine = format == 32 && items == 1 && (ulong)*(nint*)data == pid;
            _ = XFree(data);
            if (mine) return window;
        }
        if (depth >= 3 || XQueryTree(display, window, out _, out _, out var children, out var count) == 0) return 0;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var found = FindWindowOf(display, ((ulong*)children)[i], pidAtom, pid, depth + 1);
                if (found != 0) return found;
            }
            return 0;
        }
        finally
        {
            if (children != 0) _ = XFree(children);
        }
    }

    public void Dispose()
    {
        alarm.Dispose();
        lock (gate)
        {
            if (display != 0) _ = XCloseDisplay(display);
            display = 0;
        }
    }

    // Xlib's XClientMessageEvent inside the 192 bytes of an XEvent (LP64).
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct XClientMessage
    {
        [FieldOffset(0)] public int Type;
        [FieldOffset(32)] public ulong Window;
        [FieldOffset(40)] public ulong MessageType;
        [FieldOffset(48)] public int Format;
    }

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(X11)]
    private static partial ulong XDefaultRootWindow(nint display);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial ulong XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport(X11)]
    private static partial int XGetWindowProperty(nint display, ulong window, ulong property, nint offset, nint length, int delete, ulong type,
        out ulong actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out nint data);

    [LibraryImport(X11)]
    private static partial int XQueryTree(nint display, ulong window, out ulong root, out ulong parent, out nint children, out uint count);

    [LibraryImport(X11)]
    private static partial int XFree(nint data);

    [LibraryImport(X11)]
    private static unsafe partial int XSendEvent(nint display, ulong window, int propagate, nint mask, XClientMessage* message);

    [LibraryImport(X11)]
    private static partial int XFlush(nint display);
}

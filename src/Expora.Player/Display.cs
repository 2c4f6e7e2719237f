using System.Globalization;
using System.Net.Sockets;

namespace Expora.Player;

/// <summary>
/// Whether a window can be opened: the window library ends the process (SIGSEGV) when it finds
/// no display, so the program first knocks at the X server's door itself. It does so without
/// Xlib, whose state the window library must be the first to set up.
/// </summary>
internal static class Display
{
    private static Task<string?>? early;

    /// <summary>Starts the check off the main thread, before it is needed: it costs the socket stack's first use.</summary>
    public static void CheckEarly() => early ??= Task.Run(Problem);

    /// <summary>The check <see cref="CheckEarly"/> started, else one started now.</summary>
    public static Task<string?> Check() => Interlocked.Exchange(ref early, null) ?? Task.Run(Problem);

    /// <summary>Null when an X server takes a connection; else why not, in a few words.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "DISPLAY is not set (no X or Wayland session)"
                : "DISPLAY is not set (the window needs X11, or Xwayland under Wayland)";
        }
        return Answers(name) ? null : $"the X display '{name}' does not answer";
    }

    /// <summary>"[host]:N[.screen]": a local server listens on /tmp/.X11-unix/XN (or its abstract twin), a remote one on TCP 6000+N.</summary>
    private static bool Answers(string name)
    {
        var colon = name.LastIndexOf(':');
        if (colon < 0) return false;
        var number = name[(colon + 1)..].Split('.')[0];
        if (!int.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out var n)) return false;
        var host = name[..colon];
        // An ssh-forwarded or remote display; let the window library try it.
        if (host.Length > 0 && host != "unix" && host != "localhost" && !host.StartsWith('/')) return true;
        var path = host.StartsWith('/') ? name[..colon] : $"/tmp/.X11-unix/X{n}";
        return Connects(new UnixDomainSocketEndPoint(path)) || Connects(new UnixDomainSocketEndPoint("\0" + path))
            || (host == "localhost" && ConnectsTcp(6000 + n));
    }

    private static bool Connects(UnixDomainSocketEndPoint endPoint)
    {
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(endPoint);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private static bool ConnectsTcp(int port)
    {
        try
        {
            using var client = new TcpClient();
            client.Connect("127.0.0.1", port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}

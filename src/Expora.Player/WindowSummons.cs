using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;
using Expora.Platform;

namespace Expora.Player;

/// <summary>
/// A second launch on the same data folder asks the running program to bring its window to the
/// front, over a Unix socket in the data folder (owner only, never a port). The running side
/// answers only its own user: the socket file is 0600 inside a 0700 folder, and the peer's
/// credentials, as the kernel reports them, must name the same user.
/// </summary>
internal sealed class WindowSummons : IDisposable
{
    public const string SocketName = "expora.sock";
    private const string Request = "raise\n";
    private const string Answer = "raised\n";
    // sun_path holds 108 bytes with its terminator.
    private const int MaxSocketPath = 107;

    private readonly Socket socket;
    private readonly string path;
    private readonly Action summoned;
    private readonly Logger logger;
    private readonly Thread thread;
    private volatile bool closed;

    private WindowSummons(Socket socket, string path, Action summoned, Logger logger)
    {
        this.socket = socket;
        this.path = path;
        this.summoned = summoned;
        this.logger = logger;
        thread = new Thread(Listen) { IsBackground = true, Name = "window summons" };
        thread.Start();
    }

    /// <summary>
    /// Listens in <paramref name="folder"/> (which this program holds the lock of) and calls
    /// <paramref name="summoned"/>, on the listening thread, for each request of this user. Null,
    /// with one warning, when the socket cannot be made: a second launch then refuses as before.
    /// </summary>
    public static WindowSummons? Listen(string folder, Action summoned, Logger logger)
    {
        ArgumentNullException.ThrowIfNull(summoned);
        ArgumentNullException.ThrowIfNull(logger);
        var path = Path.Combine(folder, SocketName);
        if (Encoding.UTF8.GetByteCount(path) > MaxSocketPath)
        {
            logger.Warning($"A second launch cannot reach this window: the data folder's path is too long for {SocketName}");
            return null;
        }
        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            // The folder's lock is ours, so whatever stands at the path was left by an earlier run.
            RemoveLeftover(path);
            socket.Bind(new UnixDomainSocketEndPoint(path));
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            socket.Listen(4);
            return new WindowSummons(socket, path, summoned, logger);
        }
        catch (Exception e) when (e is SocketException or IOException or UnauthorizedAccessException)
        {
            socket.Dispose();
            logger.Warning($"A second launch cannot reach this window: {SocketName} cannot be made ({e.Message})");
            return null;
        }
    }

    /// <summary>Asks the program holding <paramref name="folder"/> to show its window; true once it said it did.</summary>
    public static bool Send(string folder, TimeSpan timeout)
    {
        var path = Path.Combine(folder, SocketName);
        if (Encoding.UTF8.GetByteCount(path) > MaxSocketPath) return false;
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        var ms = (int)timeout.TotalMilliseconds;
        socket.SendTimeout = ms;
        socket.ReceiveTimeout = ms;
        try
        {
            socket.Connect(new UnixDomainSocketEndPoint(path));
            socket.Send(Encoding.ASCII.GetBytes(Request));
            return ReadLine(socket) == Answer;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private static void RemoveLeftover(string path)
    {
        // A socket (or a link or file in its place) goes; a folder is the user's and refuses the bind.
        if (Directory.Exists(path) && new DirectoryInfo(path).LinkTarget is null) return;
        File.Delete(path);
    }

    private void Listen()
    {
        while (!closed)
        {
            Socket peer;
            try { peer = socket.Accept(); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                if (closed) return;
                continue;
            }
            using (peer)
            {
                try { Serve(peer); }
                catch (Exception e) when (e is SocketException or ObjectDisposedException)
                {
                    // A peer that hung up or never wrote: nothing was asked.
                }
            }
        }
    }

    private void Serve(Socket peer)
    {
        peer.ReceiveTimeout = 1000;
        peer.SendTimeout = 1000;
        if (PeerUser(peer) is not { } uid || uid != Native.Geteuid())
        {
            logger.Warning($"A request on {SocketName} from another user was refused");
            return;
        }
        if (ReadLine(peer) != Request)
        {
            logger.Warning($"An unknown request on {SocketName} was ignored");
            return;
        }
        logger.Info("A second launch asked for this window: brought to the front");
        summoned();
        peer.Send(Encoding.ASCII.GetBytes(Answer));
    }

    // SO_PEERCRED: pid, uid, gid of the connecting process, filled in by the kernel at connect.
    private static uint? PeerUser(Socket peer)
    {
        Span<byte> credentials = stackalloc byte[12];
        try
        {
            return peer.GetRawSocketOption(1, 17, credentials) == 12 ? BitConverter.ToUInt32(credentials[4..8]) : null;
        }
        catch (SocketException)
        {
            return null;
        }
    }

    // Short, fixed words: a peer that sends more than a line is not one of ours.
    private static string? ReadLine(Socket socket)
    {
        var buffer = new byte[16];
        var length = 0;
        while (length < buffer.Length)
        {
            var n = socket.Receive(buffer, length, buffer.Length - length, SocketFlags.None);
            if (n == 0) break;
            length += n;
            if (buffer[length - 1] == '\n') return Encoding.ASCII.GetString(buffer, 0, length);
        }
        return null;
    }

    public void Dispose()
    {
        if (closed) return;
        closed = true;
        // shutdown() wakes the thread blocked in accept(); close() alone does not on Linux.
        try { socket.Shutdown(SocketShutdown.Both); }
        catch (SocketException) { }
        socket.Dispose();
        thread.Join(TimeSpan.FromSeconds(2));
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static class Native
    {
#pragma warning disable SYSLIB1054 // one call at start-up and one a request: no need for generated marshalling
        [DllImport("libc", EntryPoint = "geteuid")]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        public static extern uint Geteuid();
#pragma warning restore SYSLIB1054
    }
}

/*
 * Checks how a launch reaches a program already running on the same data folder, through a Unix
 * socket in that folder. Most tests open a listener on a temporary folder, send a request with
 * WindowSummons.Send or a raw client, and then read the summons counter and the collected log. The
 * last test starts two real programs under X11 and uses window tools to see which window lies on
 * top. The waiting helpers at the end serve that test, because windows appear and change order at
 * their own pace.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using Expora.Platform;

namespace Expora.Player.Tests;

/// <summary>A second launch reaching the running program through the data folder's socket.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class WindowSummonsTests : IDisposable
{
    private readonly TempFolder folder = new("expora-summons");
    private readonly MemoryLogSink log = new();
    private readonly Logger logger;
    /// <summary>
    /// The callback given to the listener raises this count through Interlocked, so calls from
    /// another thread are not lost.
    /// </summary>
    private int summoned;

    public WindowSummonsTests()
    {
        logger = new Logger();
        logger.AddSink(log);
    }

    public void Dispose() => folder.Dispose();

    private string SocketPath => folder.File(WindowSummons.SocketName);

    /// <summary>
    /// Listen may return null, which becomes an exception here, so a test stops at once with a
    /// clear cause. The caller disposes the result.
    /// </summary>
    private WindowSummons Listen() =>
        WindowSummons.Listen(folder.Path, () => Interlocked.Increment(ref summoned), logger) ?? throw new InvalidOperationException("no listener");

    [Fact]
    public void A_request_of_the_same_user_is_answered_and_the_socket_is_owner_only_and_gone_at_the_end()
    {
        // With no listener in the folder, Send must report false. The same check at the end shows
        // that disposing restores this state.
        Assert.False(WindowSummons.Send(folder.Path, TimeSpan.FromSeconds(1)));
        using (Listen())
        {
            // Owner read and write only, mode 600, keeps other users from connecting by file
            // permission alone.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(SocketPath));

            Assert.True(WindowSummons.Send(folder.Path, TimeSpan.FromSeconds(3)));
            Assert.True(WindowSummons.Send(folder.Path, TimeSpan.FromSeconds(3)));
            // The count is read right after the second answer without waiting, so the callback has
            // to run before Send returns true.
            Assert.Equal(2, summoned);
        }
        Assert.False(File.Exists(SocketPath));
        Assert.False(WindowSummons.Send(folder.Path, TimeSpan.FromSeconds(1)));
    }

    [Theory]
    [InlineData("file")]
    [InlineData("socket")]
    [InlineData("link")]
    public void What_an_earlier_run_left_at_the_socket_path_is_replaced(string leftover)
    {
        // Each case puts something different in the socket's place before listening. The link
        // points to a name that does not exist, so it is a dangling one.
        switch (leftover)
        {
            case "file": File.WriteAllText(SocketPath, "old"); break;
            case "link": File.CreateSymbolicLink(SocketPath, folder.File("elsewhere")); break;
            default:
                // A socket whose program died without removing it.
                using (var dead = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified)) dead.Bind(new UnixDomainSocketEndPoint(SocketPath));
                break;
        }
        using var listener = Listen();

        Assert.True(WindowSummons.Send(folder.Path, TimeSpan.FromSeconds(3)));
        Assert.Equal(1, summoned);
    }

    [Theory]
    [InlineData("close\n")]
    [InlineData("raise")]
    [InlineData("raiseraiseraiseraise\n")]
    public void Anything_but_the_one_request_does_nothing(string request)
    {
        using var listener = Listen();
        using var client = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified) { ReceiveTimeout = 3000 };
        client.Connect(new UnixDomainSocketEndPoint(SocketPath));
        // The cases are a different word, the right word without its newline, and the word
        // repeated on one line. The listener must match the whole request and not merely its
        // beginning.
        client.Send(Encoding.ASCII.GetBytes(request));
        // Ending the sending side tells the listener that no more will come, so an unfinished
        // request can be judged at once while the client can still receive.
        client.Shutdown(SocketShutdown.Send);

        // Closed without an answer (a reset when it left bytes unread).
        var answer = new byte[16];
        int received;
        try { received = client.Receive(answer); }
        catch (SocketException) { received = 0; }
        Assert.Equal(0, received);
        Assert.Equal(0, summoned);
        // The request must leave a warning as well, so a listener that had never read it would not
        // pass.
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("ignored", StringComparison.Ordinal));
    }

    [Fact]
    public void Another_user_is_refused_even_where_the_socket_lets_them_in()
    {
        // Changing user needs root (as ./test runs in CI); elsewhere the kernel's check cannot be shown.
        if (Environment.UserName != "root") return;
        using var listener = Listen();
        // Folder mode 755 and socket mode 666 let any user connect, so file permissions no longer
        // stop the client and the refusal has to come from the listener.
        File.SetUnixFileMode(folder.Path, (UnixFileMode)0b111_101_101);
        File.SetUnixFileMode(SocketPath, (UnixFileMode)0b110_110_110);

        // setpriv switches to user and group 65534 without extra groups, then runs socat to pass
        // standard input to the socket. The request sent is the valid one, so only the sender's
        // identity can be the reason for refusal.
        var psi = new ProcessStartInfo("setpriv", ["--reuid=65534", "--regid=65534", "--clear-groups", "socat", "-t", "2", "-", "UNIX-CONNECT:" + SocketPath])
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var client = Process.Start(psi)!;
        client.StandardInput.Write("raise\n");
        client.StandardInput.Close();
        var answer = client.StandardOutput.ReadToEnd();
        Assert.True(client.WaitForExit(TimeSpan.FromSeconds(10)));

        Assert.Equal("", answer);
        Assert.Equal(0, summoned);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("another user was refused", StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_launch_brings_the_open_window_above_the_others_and_exits_0_while_a_headless_one_still_refuses()
    {
        var data = folder.File("data");
        using var first = Process.Start(ProgramRun.Installed(folder.Path, ["--data-dir", data, "--scene", FlowTests.Showcase]))!;
        using var cover = new Process();
        try
        {
            // The socket file shows that the first program is listening; a second launch before
            // that would have nobody to reach.
            Wait(() => File.Exists(Path.Combine(data, WindowSummons.SocketName)), "the first program's socket");
            // The search prints one window id per line and the first is taken. No output yields
            // null, which makes Wait ask again.
            var window = Wait(() => X("xdotool", "search", "--pid", first.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)).Trim() is { Length: > 0 } id ? id.Split('\n')[0] : null, "the first program's window");
            // A random title ensures that the search by name finds this cover and no window left
            // by another run.
            var title = "cover-" + Guid.NewGuid().ToString("N");
            cover.StartInfo = new ProcessStartInfo("xmessage", ["-title", title, "-geometry", "1280x1024+0+0", "covers the window"]);
            cover.Start();
            var covering = Wait(() => X("xdotool", "search", "--name", title).Trim() is { Length: > 0 } id ? id.Split('\n')[0] : null, "the covering window");
            // The cover must first be seen on top. Otherwise the later check could pass without
            // the second launch having raised anything.
            Wait(() => Above(covering, window) ? "" : null, "the cover to lie above the program");

            var (code, output, error) = ProgramRun.Run(ProgramRun.Installed(folder.Path, ["--data-dir", data, "--scene", FlowTests.Showcase]));

            Assert.True(code == 0, error);
            Assert.Contains("already open", output, StringComparison.Ordinal);
            // Polled rather than checked once, because the window manager may restack the windows
            // after the second launch has exited.
            Wait(() => Above(window, covering) ? "" : null, "the program's window to come above the cover");
            // A headless launch has no window to ask for, so it must fail with exit code 2 while
            // the first program still runs.
            var headless = ProgramRun.Run(ProgramRun.Installed(folder.Path, ["--data-dir", data, "--scene", FlowTests.Showcase, "--headless", "--frames", "3"]));
            Assert.Equal(2, headless.Code);
            Assert.Contains("already running", headless.Error, StringComparison.Ordinal);
        }
        finally
        {
            // Kill throws InvalidOperationException if the cover was never started, as when an
            // earlier wait timed out. It is caught so that the first program is still stopped.
            try { cover.Kill(); } catch (InvalidOperationException) { }
            first.Kill();
            first.WaitForExit();
        }
    }

    // Top first: the windows of the root in stacking order, as xwininfo lists them.
    private static bool Above(string upper, string lower)
    {
        // xwininfo prints ids in hexadecimal and xdotool in decimal, so both become numbers:
        // 0x1400003 equals 20971523. A smaller index means higher in the stack, and a window that
        // is not listed gives false.
        var ids = X("xwininfo", "-root", "-children").Split('\n')
            .Select(l => l.Trim().Split(' ')[0]).Where(t => t.StartsWith("0x", StringComparison.Ordinal))
            .Select(t => Convert.ToInt64(t, 16)).ToList();
        var u = ids.IndexOf(long.Parse(upper, System.Globalization.CultureInfo.InvariantCulture));
        var l = ids.IndexOf(long.Parse(lower, System.Globalization.CultureInfo.InvariantCulture));
        return u >= 0 && l >= 0 && u < l;
    }

    private static string X(string command, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(command, args) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        // The output is read to its end before waiting, since a child blocks on a full pipe. The
        // exit code is not looked at: a search that finds nothing simply gives no text.
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return text;
    }

    /// <summary>
    /// Calls found every 100 ms until it gives something other than null, and throws after 30
    /// seconds. Null therefore means "not yet", and an exception from found itself ends the wait at
    /// once.
    /// </summary>
    private static T Wait<T>(Func<T?> found, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < until)
        {
            if (found() is { } value) return value;
            Thread.Sleep(100);
        }
        throw new TimeoutException("waited 30 s for " + what);
    }

    /// <summary>
    /// Turns a condition into the form above, a string for true and null for false. It never
    /// returns false, because a timeout throws.
    /// </summary>
    private static bool Wait(Func<bool> condition, string what) => Wait(() => condition() ? "" : null, what) is not null;
}

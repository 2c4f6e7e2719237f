using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Expora.Benchmarks;

/// <summary>
/// Typing into a page of the real program (out/player, built by ./run) in its window, as it
/// runs for users: its frame loop sleeps while nothing changes and wakes at each page picture.
/// Keys go in through the X server (XTest) into the login page's focused e-mail field, a "W"
/// then a Backspace, again and again, at uneven gaps; after each key the window's pixels are read
/// back from the X server until the typed character (or its removal) is on screen, which is
/// when the window presented it. A blinking caret changes one or two columns of pixels, a
/// character several: only a change over more columns counts. The peer, in the same run, is
/// Chromium showing the same page as an app window. Needs a display and xdotool. Run:
/// xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/Expora.Benchmarks -- typing-report [KEYS]
/// </summary>
internal static partial class TypingReport
{
    private const double FrameMs = 1000.0 / 60;
    private const int SettleSeconds = 8;
    // A character is several columns wide; the caret one or two.
    private const int ColumnsForACharacter = 4;

    public static int Run(string[] args, TextWriter output)
    {
        var keys = args.Length > 1 && int.TryParse(args[1], CultureInfo.InvariantCulture, out var k) && k > 0 ? k : 40;
        var root = RepoRoot.Folder;
        var code = ChromiumPeer.Prepare(root, output, out var program, out var chromium, out var started);
        using var organiser = started;
        if (code != 0 || organiser is null) return code;
        var display = XOpenDisplay(null);
        if (display == 0)
        {
            output.WriteLine("no display: run under xvfb-run");
            return 2;
        }
        try
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"typing into the login page's e-mail field, {keys} keys (\"W\" and Backspace in turn, 150-400 ms apart), from the key sent to the character on screen; load average at the start: {File.ReadAllText("/proc/loadavg").Split(' ')[0]}"));
            output.WriteLine("| window | median | p90 | max | within one 60 Hz frame (16.7 ms) | not shown within 1 s |");
            output.WriteLine("|---|---:|---:|---:|---:|---:|");
            var data = Directory.CreateTempSubdirectory("expora-typing-").FullName;
            var peer = Directory.CreateTempSubdirectory("expora-typing-peer-").FullName;
            try
            {
                foreach (var (name, command) in new[]
                {
                    ("the program (scale 1, frames on demand)", new[] { program, "--scale", "1", "--organiser", organiser.Origin, "--data-dir", data }),
                    ("chromium --app on /login", ChromiumPeer.Command(chromium, peer, organiser.Origin + "/login")),
                })
                {
                    var (lags, missed) = Measure(display, command, keys);
                    if (lags is null)
                    {
                        output.WriteLine($"| {name} | the typed character never showed: is the e-mail field focused? | | | | |");
                        continue;
                    }
                    lags.Sort();
                    double At(double p) => lags.Count == 0 ? double.NaN : lags[Math.Min(lags.Count - 1, (int)(lags.Count * p))];
                    output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"| {name} | {At(0.5):0.0} ms | {At(0.9):0.0} ms | {At(1.0):0.0} ms | {lags.Count(l => l <= FrameMs)} of {keys} | {missed} |"));
                }
            }
            finally
            {
                foreach (var folder in new[] { data, peer })
                {
                    try { Directory.Delete(folder, recursive: true); }
                    catch (IOException) { }
                }
            }
            return 0;
        }
        finally
        {
            _ = XCloseDisplay(display);
        }
    }

    /// <summary>Starts <paramref name="command"/>, types into its focused field and ends it: each key's time to the screen, and the keys never shown (null: none ever showed).</summary>
    private static (List<double>? Lags, int Missed) Measure(nint display, string[] command, int keys)
    {
        using var process = ReportProcess.Start(command);
        var (_, found) = WindowReport.Exec("xdotool", ["search", "--sync", "--onlyvisible", "--pid", process.Id.ToString(CultureInfo.InvariantCulture)], ".");
        var window = ulong.Parse(found.Trim().Split('\n')[^1], CultureInfo.InvariantCulture);
        Thread.Sleep(TimeSpan.FromSeconds(SettleSeconds));
        var (_, geometry) = WindowReport.Exec("xdotool", ["getwindowgeometry", "--shell", window.ToString(CultureInfo.InvariantCulture)], ".");
        int Field(string key) => int.Parse(geometry.Split('\n').First(l => l.StartsWith(key + "=", StringComparison.Ordinal))[(key.Length + 1)..], CultureInfo.InvariantCulture);
        var (width, height) = (Field("WIDTH"), Field("HEIGHT"));
        // The window has the keyboard, so its page counts as focused (the field shows its caret).
        _ = XSetInputFocus(display, window, 2, 0);
        _ = XFlush(display);
        Thread.Sleep(1000);
        var w = XKeysymToKeycode(display, 0x57); // XK_W
        var backspace = XKeysymToKeycode(display, 0xff08);

        // Where the field's text is: the rows a first character changes.
        var before = Grab(display, window, 0, 0, width, height);
        Press(display, w);
        Thread.Sleep(1000);
        if (Rows(before, Grab(display, window, 0, 0, width, height), width) is not { } rows) return (null, 0);
        var top = Math.Max(0, rows.Top - 4);
        var band = Math.Min(height - top, rows.Bottom - rows.Top + 8);

        var random = new Random(7);
        var lags = new List<double>();
        var missed = 0;
        for (var i = 0; i < keys; i++)
        {
            Thread.Sleep(150 + random.Next(250));
            var reference = Grab(display, window, 0, top, width, band);
            var sent = Stopwatch.GetTimestamp();
            Press(display, i % 2 == 0 ? backspace : w);
            double? lag = null;
            while (Stopwatch.GetElapsedTime(sent).TotalMilliseconds < 1000)
            {
                if (ChangedColumns(reference, Grab(display, window, 0, top, width, band), width) >= ColumnsForACharacter)
                {
                    lag = Stopwatch.GetElapsedTime(sent).TotalMilliseconds;
                    break;
                }
                Thread.Sleep(TimeSpan.FromMilliseconds(0.25));
            }
            if (lag is { } l) lags.Add(l);
            else missed++;
        }
        return (lags, missed);
    }

    private static void Press(nint display, byte keycode)
    {
        _ = XTestFakeKeyEvent(display, keycode, 1, 0);
        _ = XTestFakeKeyEvent(display, keycode, 0, 0);
        _ = XFlush(display);
    }

    /// <summary>The rows that differ between two pictures of the window, when any do.</summary>
    private static (int Top, int Bottom)? Rows(uint[] a, uint[] b, int width)
    {
        int top = -1, bottom = -1;
        for (var i = 0; i < a.Length; i++)
        {
            if (a[i] == b[i]) continue;
            var row = i / width;
            if (top < 0) top = row;
            bottom = row;
        }
        return top < 0 ? null : (top, bottom + 1);
    }

    private static int ChangedColumns(uint[] a, uint[] b, int width)
    {
        var changed = new bool[width];
        var count = 0;
        for (var i = 0; i < a.Length; i++)
        {
            if (a[i] == b[i]) continue;
            var x = i % width;
            if (changed[x]) continue;
            changed[x] = true;
            count++;
        }
        return count;
    }

    /// <summary>The window's pixels in a rectangle, as the X server has them (what was last presented).</summary>
    private static unsafe uint[] Grab(nint display, ulong window, int x, int y, int width, int height)
    {
        var image = XGetImage(display, window, x, y, (uint)width, (uint)height, ulong.MaxValue, 2);
        if (image == 0) throw new InvalidOperationException("the window's pixels could not be read");
        try
        {
            var pixels = new uint[width * height];
            // XImage: data at 16, bytes_per_line at 44 (64-bit layout); 32 bits a pixel on a 24-bit screen.
            var data = *(byte**)((byte*)image + 16);
            var stride = *(int*)((byte*)image + 44);
            for (var row = 0; row < height; row++)
                new ReadOnlySpan<uint>(data + row * stride, width).CopyTo(pixels.AsSpan(row * width, width));
            return pixels;
        }
        finally
        {
            _ = XFree(*(nint*)((byte*)image + 16));
            _ = XFree(image);
        }
    }

    private const string X11 = "libX11.so.6";

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(X11)]
    private static partial int XFlush(nint display);

    [LibraryImport(X11)]
    private static partial int XFree(nint data);

    [LibraryImport(X11)]
    private static partial int XSetInputFocus(nint display, ulong window, int revertTo, ulong time);

    [LibraryImport(X11)]
    private static partial byte XKeysymToKeycode(nint display, ulong keysym);

    [LibraryImport(X11)]
    private static partial nint XGetImage(nint display, ulong drawable, int x, int y, uint width, uint height, ulong planeMask, int format);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeKeyEvent(nint display, uint keycode, int isPress, ulong delay);
}

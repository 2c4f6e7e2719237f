/*
 * Reads the options, opens the window, runs a paced loop of timed frames and prints the figures as
 * text, returning 0, or 2 for arguments it rejects. The window must be open before BareFrame and
 * the recording are made, since both load textures, and both are disposed before the window
 * closes.
 */
using System.Diagnostics;
using System.Globalization;
using Expora.BareWindow;
using Raylib_cs;

// A bare Raylib-cs window: the same 405 x 720 window and flags as the program, paced the same
// way, drawing what a program frame draws, and reporting its start, frame time and memory in
// the form of the program's --stats.
var frames = 600;
var drawing = BareDrawing.Clear;
string? recording = null;
string? screenshot = null;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // A missing, unparsable or non-positive value fails the guard and falls to the default
        // case, so "--frames 0" prints the usage and returns 2.
        case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var n) && n > 0:
            frames = n;
            i++;
            break;
        case "--screenshot" when i + 1 < args.Length:
            screenshot = args[++i];
            break;
        case "--frame" when i + 1 < args.Length:
            recording = args[++i];
            break;
        case "--draw" when i + 1 < args.Length && Enum.TryParse<BareDrawing>(args[i + 1], ignoreCase: true, out var d):
            drawing = d;
            i++;
            break;
        default:
            Console.Error.WriteLine("usage: Expora.BareWindow [--frames N] [--draw clear|texture|quads|page|recorded] [--frame FOLDER] [--screenshot FILE]");
            return 2;
    }
}
// The two conditions must agree: recorded drawing without a folder is refused, and so is a folder
// with any other drawing.
if ((drawing == BareDrawing.Recorded) != (recording is not null))
{
    Console.Error.WriteLine("--draw recorded goes with --frame FOLDER (a frame recorded by the benchmarks)");
    return 2;
}

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
Raylib.InitWindow(405, 720, "Expora");
Raylib.SetExitKey(KeyboardKey.Null);
Raylib.SetWindowMinSize(200, 300);
var opened = SinceStart();

var times = new double[frames];
double firstFrame = 0;
var count = 0;
using (var bare = new BareFrame())
using (var recorded = recording is null ? null : RecordedFrame.Load(recording))
{
    bare.Recording = recorded;
    var pace = Stopwatch.StartNew();
    var next = 0.0;
    for (; count < frames && !Raylib.WindowShouldClose(); count++)
    {
        var start = Stopwatch.GetTimestamp();
        // Only the last planned frame takes the screenshot, so closing the window early saves
        // none; that frame's time includes reading back and writing the PNG.
        bare.Frame(drawing, count == frames - 1 ? screenshot : null);
        times[count] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        if (count == 0) firstFrame = SinceStart();
        // Deadlines add up from the loop's start, so sleep errors don't accumulate: a first frame
        // done at 5 ms sleeps about 11.7 ms. After a short delay, frames run without sleeping
        // until caught up; more than 100 ms behind, the schedule restarts from now.
        next += 1.0 / 60;
        var wait = next - pace.Elapsed.TotalSeconds;
        if (wait > 0.001) Thread.Sleep(TimeSpan.FromSeconds(wait));
        else if (wait < -0.1) next = pace.Elapsed.TotalSeconds;
    }
}
// Read before the window closes, so its memory still counts.
var memory = Memory();
Raylib.CloseWindow();

var sorted = times[..count].Order().ToArray();
Console.WriteLine(Invariant($"bare: window open at {opened:0} ms"));
Console.WriteLine(Invariant($"bare: first frame presented {firstFrame:0} ms after process start"));
// With 600 frames the median is sorted[300] and p99 is sorted[594].
Console.WriteLine(Invariant($"bare: {count} frames ({drawing.ToString().ToLowerInvariant()}), frame median {sorted[sorted.Length / 2]:0.000} ms, p99 {sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))]:0.000} ms"));
Console.WriteLine("bare: " + memory);
return 0;

static double SinceStart() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

static string Memory()
{
    const string status = "/proc/self/status";
    if (!File.Exists(status)) return "memory: not available";
    // Finds the key's line and turns its kB into MiB, so 51200 kB gives 50.0; an absent key gives
    // 0.
    double Mib(string key)
    {
        foreach (var line in File.ReadLines(status))
        {
            if (line.StartsWith(key + ":", StringComparison.Ordinal))
                return long.Parse(line.AsSpan(key.Length + 1).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture) / 1024.0;
        }
        return 0;
    }
    return Invariant($"memory: RSS {Mib("VmRSS"):0.0} MiB (anonymous {Mib("RssAnon"):0.0}, file-backed {Mib("RssFile"):0.0}, shared {Mib("RssShmem"):0.0})");
}

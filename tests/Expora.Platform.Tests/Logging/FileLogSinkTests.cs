/*
 * Checks how FileLogSink treats a log the program keeps for itself, which is rotated by size with
 * one older file, and one the user names, which just grows. Each test writes numbered lines into a
 * temporary folder, closes the sink, and then reads the files back to see which lines ended up
 * where.
 */
using System.Globalization;

namespace Expora.Platform.Tests.Logging;

[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class FileLogSinkTests : IDisposable
{
    private readonly TempFolder folder = new("expora-log");

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// The number has five digits, so the test can cut it back out with a fixed length, and the
    /// padding makes the size limit come up soon.
    /// </summary>
    private static LogEntry Line(int n) => new(LogLevel.Info, "line " + n.ToString("D5", CultureInfo.InvariantCulture) + new string('x', 40), null, DateTime.UtcNow);

    [Fact]
    public void The_program_s_own_log_starts_a_new_file_past_its_size_and_keeps_one_before_it()
    {
        var path = folder.File("logs", "expora.log");
        const int max = 4096;
        using (var sink = new FileLogSink(path, keptByProgram: true, maxBytes: max))
        {
            for (var n = 0; n < 1000; n++) sink.Write(Line(n));
        }

        // About 80 KB written; two files of at most the size (and one line) are all that is left.
        Assert.Equal(["expora.log", "expora.log.1"], Directory.GetFiles(folder.File("logs")).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        var current = File.ReadAllLines(path);
        var before = File.ReadAllLines(path + ".1");
        Assert.InRange(new FileInfo(path).Length, 1, max + 200);
        // The older file is at least the limit long, since a new one starts only once the size is
        // reached, and 200 bytes leave room for the line that crossed it.
        Assert.InRange(new FileInfo(path + ".1").Length, max, max + 200);
        Assert.EndsWith("line 00999" + new string('x', 40), current[^1], StringComparison.Ordinal);
        // Nothing lost between the two: the old file ends just before the new one starts.
        var last = int.Parse(before[^1].Split("line ")[1][..5], CultureInfo.InvariantCulture);
        var first = int.Parse(current[0].Split("line ")[1][..5], CultureInfo.InvariantCulture);
        Assert.Equal(last + 1, first);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path + ".1"));
    }

    [Fact]
    public void A_log_the_user_names_is_not_rotated()
    {
        var path = folder.File("mine.log");
        using (var sink = new FileLogSink(path, maxBytes: 1024))
        {
            for (var n = 0; n < 100; n++) sink.Write(Line(n));
        }

        Assert.Single(Directory.GetFiles(folder.Path));
        // One more than the hundred written: the sink puts in a line of its own.
        Assert.Equal(101, File.ReadAllLines(path).Length);
    }
}

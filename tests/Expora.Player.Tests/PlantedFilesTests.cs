namespace Expora.Player.Tests;

/// <summary>
/// The program started on a data folder where its files are not what they seem: a FIFO, a link
/// to /dev/zero or to another file. Each is moved aside with one line and the program runs on;
/// nothing is read forever, waited on or written through.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class PlantedFilesTests : IDisposable
{
    private const UnixFileMode Open644 = (UnixFileMode)0b110_100_100;

    private readonly TempFolder data = new("expora-planted");
    private readonly TempFolder elsewhere = new("expora-elsewhere");

    public void Dispose()
    {
        data.Dispose();
        elsewhere.Dispose();
    }

    public static TheoryData<string, string> Plantings => new()
    {
        { "preferences.json", "fifo" },
        { "preferences.json", "link to /dev/zero" },
        { "logs/expora.log", "fifo" },
        { "logs/expora.log", "link to a file" },
        { "expora.lock", "fifo" },
        { "expora.lock", "link to a file" },
    };

    [Theory]
    [MemberData(nameof(Plantings))]
    public void A_planted_file_is_moved_aside_with_one_line_and_the_program_runs_on(string file, string planted)
    {
        var path = data.File(file.Split('/'));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var target = elsewhere.File("someone-elses.txt");
        File.WriteAllText(target, "not the program's");
        File.SetUnixFileMode(target, Open644);
        if (planted == "fifo") Fifo.Make(path);
        else File.CreateSymbolicLink(path, planted == "link to /dev/zero" ? "/dev/zero" : target);

        // The app's scene, which reads the preferences at start; an organiser that is not there keeps it quick.
        var (code, _, error) = ProgramRun.Run(ProgramRun.StartInfo(["--headless", "--frames", "30", "--organiser", "http://127.0.0.1:9", "--data-dir", data.Path]));

        Assert.Equal(0, code);
        Assert.DoesNotContain("   at ", error, StringComparison.Ordinal);
        Assert.Single(error.Split('\n'), l => l.Contains(path, StringComparison.Ordinal));
        // What stood there is kept aside, and the program's own file is a regular one again.
        Assert.Single(Directory.GetFileSystemEntries(Path.GetDirectoryName(path)!, Path.GetFileName(path) + ".*-*"));
        Assert.True(File.Exists(path) && new FileInfo(path).LinkTarget is null, "the program's file is back as a regular file");
        // A link was never written through, and its target keeps its mode.
        Assert.Equal("not the program's", File.ReadAllText(target));
        Assert.Equal(Open644, File.GetUnixFileMode(target));
    }

    [Fact]
    public void A_fifo_in_place_of_the_badge_is_replaced_by_the_badge_with_one_line()
    {
        // A user signed in on an earlier run (a plain token, as an earlier version stored it).
        File.WriteAllText(data.File("preferences.json"), """{ "authenticationToken": "legacy", "email": "ada@expora.test", "qualifica": "visitatore", "user_id": "101" }""");
        var badge = data.File("QRCodeTexture.jpg");
        Fifo.Make(badge);

        var (code, _, error) = ProgramRun.Run(ProgramRun.StartInfo(["--headless", "--frames", "120", "--organiser", "http://127.0.0.1:9", "--data-dir", data.Path]));

        Assert.Equal(0, code);
        Assert.Single(error.Split('\n'), l => l.Contains(badge, StringComparison.Ordinal));
        Assert.True(File.Exists(badge) && new FileInfo(badge).Length > 0, "the badge was written in the FIFO's place");
    }

}

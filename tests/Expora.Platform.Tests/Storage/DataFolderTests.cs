/*
 * Checks that a path which cannot serve as a data folder gives a clear error, and that a data
 * folder and its files are open to their owner alone. The tests build real files, folders and
 * modes under a TempFolder and then call DataFolderLock or DataFolder. The umask test instead lets
 * a child process do the writing and inspects the modes it left behind.
 */
namespace Expora.Platform.Tests.Storage;

[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class DataFolderTests : IDisposable
{
    private const UnixFileMode OwnerOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode OwnerOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    public static TheoryData<string, string> Unusable => new()
    {
        { "a file", "it is a file" },
        { "under a file", "a part of the path is not a folder" },
        { "a folder as its lock file", "it is a folder" },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void A_folder_that_cannot_be_used_is_an_error_naming_it_not_a_lock_held_elsewhere(string what, string why)
    {
        var data = folder.File("data");
        switch (what)
        {
            case "a file": File.WriteAllText(data, ""); break;
            // The path moves below the file, so the error has to name the inner path, not the file
            // that blocks it.
            case "under a file": File.WriteAllText(data, ""); data = Path.Combine(data, "inner"); break;
            // Here the data folder itself is fine, but a directory sits where the lock file has to
            // be opened.
            default: Directory.CreateDirectory(Path.Combine(data, DataFolderLock.FileName)); break;
        }

        // It must throw: a plain failure result could be taken for a lock that another process
        // holds.
        var e = Assert.Throws<DataFolderException>(() => DataFolderLock.TryAcquire(data, out _));

        Assert.Contains(data, e.Message, StringComparison.Ordinal);
        Assert.Contains(why, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// A umask removes bits from the mode a program asks for. With 277 a file asked for as 600
    /// would end as 400, and with 000 nothing is removed, so loose defaults would show.
    /// </summary>
    [Theory]
    [InlineData("277")]
    [InlineData("000")]
    public async Task The_folder_and_every_file_kept_in_it_are_the_owners_alone_whatever_the_umask(string umask)
    {
        var data = Path.Combine(folder.Path, "a", "data");
        // The umask belongs to a whole process, so a child runs with it and the test process keeps
        // its own.
        using var child = ChildWriter.Start("files", data, umask);
        Assert.True(await child.WaitExitAsync(TimeSpan.FromSeconds(60)) == 0, string.Join("\n", child.ErrorLines));

        Assert.Equal(OwnerOnlyFolder, File.GetUnixFileMode(data));
        Assert.Equal(OwnerOnlyFolder, File.GetUnixFileMode(Path.Combine(data, "keys")));
        Assert.Equal(OwnerOnlyFolder, File.GetUnixFileMode(Path.Combine(data, "logs")));
        foreach (var file in new[] { Preferences.FileName, "keys/token.key", "logs/expora.log" })
            Assert.True(OwnerOnlyFile == File.GetUnixFileMode(Path.Combine(data, file)), $"{file}: {File.GetUnixFileMode(Path.Combine(data, file))}");
    }

    [Fact]
    public void An_earlier_data_folder_open_to_others_is_tightened_but_another_folder_is_left_alone()
    {
        var earlier = folder.File("earlier");
        Directory.CreateDirectory(earlier);
        // The lock file is the only difference between the two folders, so it alone marks this one
        // as a data folder to be tightened.
        File.WriteAllText(Path.Combine(earlier, DataFolderLock.FileName), "");
        var other = folder.File("other");
        Directory.CreateDirectory(other);
        // This is mode 755: others may list and enter the folder but not write to it.
        const UnixFileMode open = OwnerOnlyFolder | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
        File.SetUnixFileMode(earlier, open);
        File.SetUnixFileMode(other, open);

        DataFolder.Prepare(earlier);
        DataFolder.Prepare(other);

        Assert.Equal(OwnerOnlyFolder, File.GetUnixFileMode(earlier));
        Assert.Equal(open, File.GetUnixFileMode(other));
    }
}

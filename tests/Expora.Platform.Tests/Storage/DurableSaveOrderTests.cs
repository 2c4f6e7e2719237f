/*
 * Records the file operations behind a save and compares them with the one sequence expected.
 * RecordingCalls is handed to Preferences or CredentialStore, notes each step and then passes it
 * to the base class, so real files result and can be checked too. With FailSync set it breaks the
 * save halfway, which shows what is cleaned up.
 */
namespace Expora.Platform.Tests.Storage;

/// <summary>
/// The order of the calls that reach the kernel: a killed process keeps the page cache, so only
/// this shows a save that renames before its data is on disk or never makes the rename durable.
/// </summary>
public sealed class DurableSaveOrderTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly Logger logger = new();

    public void Dispose() => folder.Dispose();

    public static TheoryData<string> Writers => ["preferences", "token key"];

    [Theory]
    [MemberData(nameof(Writers))]
    public void The_temp_file_is_synced_before_the_rename_and_the_folder_after_it(string writer)
    {
        var calls = new RecordingCalls();
        string target;
        if (writer == "preferences")
        {
            var prefs = new Preferences(folder.Path, logger, calls);
            prefs.SetString("name", "Ada");
            Assert.True(prefs.Save());
            target = prefs.Path;
        }
        else
        {
            var store = new CredentialStore(folder.Path, logger, calls);
            // The new folder holds no key, so protecting any text makes the store write one.
            _ = store.Protect("x");
            target = store.KeyPath;
        }

        var temp = target + ".tmp";
        // The lists are compared whole, so an extra, missing or swapped call fails as well. The
        // folder is synced last because the new name is an entry in that folder, which syncing the
        // file does not cover.
        Assert.Equal(
        [
            "create " + temp, "write " + temp, "sync " + temp, "close " + temp,
            "rename " + temp + " -> " + target, "sync folder " + Path.GetDirectoryName(target),
        ], calls.Log);
        Assert.True(File.Exists(target));
        Assert.False(File.Exists(temp));
    }

    [Fact]
    public void A_write_that_fails_is_not_renamed_and_leaves_no_temp_file()
    {
        var calls = new RecordingCalls { FailSync = true };
        var prefs = new Preferences(folder.Path, logger, calls);
        prefs.SetString("name", "Ada");
        Assert.False(prefs.Save());
        Assert.DoesNotContain(calls.Log, c => c.StartsWith("rename", StringComparison.Ordinal));
        // Neither the target nor the temp file may remain, although the temp file had been created
        // and written before the failure.
        Assert.Empty(Directory.GetFiles(folder.Path));
    }

    private sealed class RecordingCalls : FileCalls
    {
        public List<string> Log { get; } = [];
        /// <summary>
        /// Makes Sync throw after Create and Write have really run, so there is a temp file for the
        /// save to remove.
        /// </summary>
        public bool FailSync { get; init; }

        public override FileStream Create(string path, FileStreamOptions options)
        {
            Log.Add("create " + path);
            return base.Create(path, options);
        }

        public override void Write(FileStream file, ReadOnlySpan<byte> content)
        {
            // FileStream.Name is an absolute path, so these entries match the expected ones only
            // when the store was given an absolute folder.
            Log.Add("write " + file.Name);
            base.Write(file, content);
        }

        public override void Sync(FileStream file)
        {
            // Noted before the throw, so a failed attempt still appears in the log.
            Log.Add("sync " + file.Name);
            if (FailSync) throw new IOException("no space left on device");
            base.Sync(file);
        }

        public override void Close(FileStream file)
        {
            Log.Add("close " + file.Name);
            base.Close(file);
        }

        public override void Rename(string from, string to)
        {
            Log.Add("rename " + from + " -> " + to);
            base.Rename(from, to);
        }

        public override void SyncFolder(string folder)
        {
            Log.Add("sync folder " + folder);
            base.SyncFolder(folder);
        }
    }
}

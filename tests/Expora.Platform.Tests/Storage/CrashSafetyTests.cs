using System.Globalization;

namespace Expora.Platform.Tests.Storage;

public sealed class CrashSafetyTests
{
    private const int Lanes = 5;
    private const int KillsPerLane = 10;

    private static readonly string[] RecordKeys = ["user_id", "name", "surname", "email", "authenticationToken", "qualifica"];

    /// <summary>
    /// The content follows from n alone, so a torn or mixed state shows up on comparison. For n =
    /// 100 it is 'w' (100 % 26 = 22) repeated 701 times (1 + 3700 % 3000), then "|100".
    /// </summary>
    private static string Blob(int n) => new string((char)('a' + n % 26), 1 + n * 37 % 3000) + "|" + n.ToString(CultureInfo.InvariantCulture);

    [Fact]
    public async Task A_writer_killed_at_any_moment_leaves_a_complete_earlier_state_and_no_stale_lock()
    {
        // Several folders at once keep the 50 kills quick; each lane is one data folder.
        await Task.WhenAll(Enumerable.Range(0, Lanes).Select(lane => RunLaneAsync(lane, "save", prefs =>
        {
            if (prefs.GetString("counter") is not { } counter) return null;
            var n = int.Parse(counter, CultureInfo.InvariantCulture);
            Assert.Equal(Blob(n), prefs.GetString("blob"));
            Assert.Equal(counter, prefs.GetString("tail"));
            return n;
        })));
    }

    [Fact]
    public async Task A_sign_in_killed_at_any_moment_leaves_one_user_s_whole_record_or_none()
    {
        await Task.WhenAll(Enumerable.Range(0, Lanes).Select(lane => RunLaneAsync(lane, "record", (prefs, folder) =>
        {
            var present = RecordKeys.Count(prefs.HasKey);
            if (present == 0) return null;
            Assert.True(present == RecordKeys.Length, $"half a record: {present} of its {RecordKeys.Length} fields");
            var id = prefs.GetString("user_id")!;
            var n = int.Parse(id, CultureInfo.InvariantCulture);
            // Every field is user N's: no token of one sign-in next to another's role.
            Assert.Equal(string.Join('|', "Nome " + id, "Cognome " + id, "utente" + id + "@expora.test", RoleOf(n)),
                string.Join('|', prefs.GetString("name"), prefs.GetString("surname"), prefs.GetString("email"), prefs.GetString("qualifica")));
            Assert.Equal("tok_" + id, new CredentialStore(folder, new Logger()).Unprotect(prefs.GetString("authenticationToken")));
            return n;
        })));
    }

    private static string RoleOf(int n) => (n % 4) switch { 0 => "visitatore", 1 => "espositore", 2 => "professionista", _ => "giornalista" };

    private static Task RunLaneAsync(int lane, string mode, Func<Preferences, int?> stateOf) =>
        RunLaneAsync(lane, mode, (prefs, _) => stateOf(prefs));

    /// <summary>
    /// Kills the writer in <paramref name="mode"/> at random moments; after each kill the folder
    /// must hold a whole state (<paramref name="stateOf"/> checks it and gives its number, null
    /// for none) no older than the last save that returned.
    /// </summary>
    private static async Task RunLaneAsync(int lane, string mode, Func<Preferences, string, int?> stateOf)
    {
        using var folder = new TempFolder();
        var random = new Random(lane * 7919 + Environment.TickCount);
        var floor = 0;
        for (var kill = 0; kill < KillsPerLane; kill++)
        {
            using var child = ChildWriter.Start(mode, folder.Path);
            // A kill -9 must not leave the lock behind: every restart has to get it.
            Assert.True(await child.WaitReadyAsync(TimeSpan.FromSeconds(30)), $"lane {lane}, run {kill}: the writer could not start: {string.Join(" / ", child.ErrorLines)}");
            await Task.Delay(random.Next(0, 40));
            await child.KillAsync();

            var logger = new Logger();
            var log = new MemoryLogSink();
            logger.AddSink(log);
            var prefs = new Preferences(folder.Path, logger);
            Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);
            Assert.Empty(Directory.GetFiles(folder.Path, "*.corrupt-*"));

            var state = stateOf(prefs, folder.Path);
            if (state is not { } n)
            {
                // Killed before its first save ever finished: nothing was promised yet.
                Assert.Equal(0, floor);
                Assert.Equal(0, child.LastSaved);
                continue;
            }
            // Never older than a save that had returned, nor than what an earlier run left.
            Assert.True(n >= child.LastSaved && n >= floor, $"lane {lane}, run {kill}: found state {n}, but {Math.Max(child.LastSaved, floor)} was saved");
            floor = n;
        }
    }

    [Fact]
    public async Task A_second_program_on_a_locked_folder_exits_2_and_a_killed_holder_leaves_no_lock()
    {
        using var folder = new TempFolder();
        Assert.True(DataFolderLock.TryAcquire(folder.Path, out var held));
        using (held)
        {
            // The lock also refuses a second taker within the same process.
            Assert.False(DataFolderLock.TryAcquire(folder.Path, out _));
            using var second = ChildWriter.Start("lock", folder.Path);
            Assert.Equal(2, await second.WaitExitAsync(TimeSpan.FromSeconds(30)));
            Assert.Contains(second.ErrorLines, l => l.Contains("Another Expora", StringComparison.Ordinal) && l.Contains(folder.Path, StringComparison.Ordinal));
        }

        using var holder = ChildWriter.Start("lock", folder.Path);
        Assert.True(await holder.WaitReadyAsync(TimeSpan.FromSeconds(30)));
        Assert.False(DataFolderLock.TryAcquire(folder.Path, out _));
        await holder.KillAsync();

        // Taking the lock again proves that the killed holder's lock went with it.
        Assert.True(DataFolderLock.TryAcquire(folder.Path, out var after));
        after.Dispose();
    }
}

/*
 * Exercises CredentialStore against a real key file in a temporary data folder: what it protects,
 * which key files it accepts, and how it recovers when the key, its folder or a stored value is
 * spoiled. Tests protect a token through one store, change something on disk, then open another
 * store on the same folder, as a later run of the program would. Because the logger is shared by
 * those stores, the asserts can count the errors and warnings of the whole sequence. Modes,
 * owners, links and FIFOs are Unix matters, hence the platform attribute.
 */
namespace Expora.Platform.Tests.Storage;

[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class CredentialStoreTests : IDisposable
{
    /// <summary>
    /// Contains the word SECRET so that a leak into a log message or a protected value can be found
    /// by a plain text search.
    /// </summary>
    private const string Token = "eyJhbGciOi.SECRET-token.Zm9v";

    private readonly TempFolder folder = new();
    private readonly Logger logger = new();
    private readonly MemoryLogSink log = new();

    public CredentialStoreTests() => logger.AddSink(log);

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Returns a new store on each call, so nothing held in memory by an earlier one can hide a
    /// problem with the file.
    /// </summary>
    private CredentialStore Open(string? dataFolder = null) => new(dataFolder ?? folder.Path, logger);

    private void AssertNoSecretLogged() =>
        Assert.All(log.Messages, m => Assert.DoesNotContain("SECRET", m, StringComparison.Ordinal));

    [Fact]
    public void The_key_file_is_created_private_and_protections_differ_but_both_read_back()
    {
        var store = Open();
        var first = store.Protect(Token);
        var second = store.Protect(Token);

        Assert.StartsWith("enc:v1:", first, StringComparison.Ordinal);
        // Equal output for equal input would show that two stored tokens are the same; the two
        // must differ and still both decrypt.
        Assert.NotEqual(first, second);
        Assert.DoesNotContain("SECRET", first, StringComparison.Ordinal);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(store.KeyPath));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(store.KeyPath)!));
        Assert.Equal(CredentialStore.KeySize, new FileInfo(store.KeyPath).Length);
        // A leftover .tmp file would be a second copy of the key, or a sign that its creation
        // stopped halfway.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(store.KeyPath)!, "*.tmp"));

        // A later run reads the same key from the file.
        var later = Open();
        Assert.Equal(Token, later.Unprotect(first));
        Assert.Equal(Token, later.Unprotect(second));
        // An empty value must come back as "", since null is the answer for a value that cannot be
        // read.
        Assert.Equal("", later.Unprotect(later.Protect("")));
        AssertNoSecretLogged();
    }

    [Theory]
    [InlineData(0b100_000_000)] // 400
    [InlineData(0b110_000_000)] // 600
    public void A_key_file_only_its_owner_can_reach_is_used(int mode)
    {
        var stored = Open().Protect(Token);
        File.SetUnixFileMode(Open().KeyPath, (UnixFileMode)mode);

        Assert.Equal(Token, Open().Unprotect(stored));
        // Info entries are allowed here; a warning or an error would mean that an acceptable mode
        // was objected to.
        Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Info);
    }

    /// <summary>
    /// Each row holds a label, an action that spoils the key file at the given path, and a fragment
    /// the error must contain. The mode rows leave the key bytes intact, so only the permission
    /// check can reject them: 0b110_100_000, for example, is 640, where the group may read.
    /// </summary>
    public static TheoryData<string, Action<string>, string> UnusableKeys
    {
        get
        {
            var data = new TheoryData<string, Action<string>, string>
            {
                { "mode 644", k => File.SetUnixFileMode(k, (UnixFileMode)0b110_100_100), "mode 644" },
                { "mode 640", k => File.SetUnixFileMode(k, (UnixFileMode)0b110_100_000), "mode 640" },
                { "mode 620: others could swap it", k => File.SetUnixFileMode(k, (UnixFileMode)0b110_010_000), "mode 620" },
                // Others alone, the group shut out: the others' bits are checked on their own.
                { "mode 604", k => File.SetUnixFileMode(k, (UnixFileMode)0b110_000_100), "mode 604" },
                { "short", k => File.WriteAllBytes(k, new byte[5]), "5 bytes instead of 32" },
                // The right key with one byte more: using its first 32 bytes would still decrypt.
                { "one byte long", k => File.AppendAllText(k, "x"), "33 bytes instead of 32" },
                { "a folder", k => { File.Delete(k); Directory.CreateDirectory(Path.Combine(k, "inside")); }, "it is a folder" },
                { "a symlink", k => { File.Move(k, k + ".real"); File.CreateSymbolicLink(k, k + ".real"); }, "symbolic link" },
            };
            // Only root can hand a file to another user.
            if (Environment.UserName == "root") data.Add("another owner", k => Chown(k, 65534), "belongs to another user (uid 65534)");
            // Eight rows in an ordinary run, nine as root.
            return data;
        }
    }

    private static void Chown(string path, int uid)
    {
        using var p = System.Diagnostics.Process.Start("chown", [uid.ToString(System.Globalization.CultureInfo.InvariantCulture), path]);
        p.WaitForExit();
        // A chown that failed would leave a usable key and make the test fail for a misleading
        // reason, so it is caught here.
        Assert.Equal(0, p.ExitCode);
    }

    [Theory]
    [MemberData(nameof(UnusableKeys))]
    public void An_unusable_key_file_is_set_aside_with_one_error_and_a_new_key_is_made(string what, Action<string> spoil, string why)
    {
        var stored = Open().Protect(Token);
        var keyPath = Open().KeyPath;
        spoil(keyPath);
        // Drops what the set-up logged, so the single error counted below belongs to the store
        // opened next.
        log.Clear();

        var store = Open();
        // What the old key protected is lost: it reads as absent, never as something else.
        Assert.Null(store.Unprotect(stored, "authenticationToken"));

        var error = Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains(keyPath, error.Message, StringComparison.Ordinal);
        Assert.Contains(why, error.Message, StringComparison.Ordinal);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyPath));
        Assert.Equal(CredentialStore.KeySize, new FileInfo(keyPath).Length);
        // No link target means the new key is a file in its own right; writing through the planted
        // link would have left the link in place.
        Assert.Null(new FileInfo(keyPath).LinkTarget);
        // Looks for entries rather than files, because in the "a folder" row the thing set aside
        // is a directory.
        Assert.Single(Directory.GetFileSystemEntries(Path.GetDirectoryName(keyPath)!, "token.key.unusable-*"));
        // Protected by the store that made the new key and read by a fresh one, which proves the
        // key on disk is the key in use.
        Assert.Equal(Token, Open().Unprotect(store.Protect(Token)));
        AssertNoSecretLogged();
        // The label only tells the rows apart in the test results; the discard marks the parameter
        // as used.
        _ = what;
    }

    [Fact]
    public void When_no_key_can_be_made_the_error_names_the_file_and_why()
    {
        // A folder stands where the key's temp file must go (root may write anywhere else).
        Directory.CreateDirectory(Path.Combine(folder.Path, "keys", "token.key.tmp", "inside"));
        // The "inside" folder keeps the obstacle non-empty, so a non-recursive delete cannot clear
        // it away.
        var store = Open();

        var e = Assert.Throws<CredentialStoreException>(store.CheckKey);

        Assert.Contains(store.KeyPath, e.Message, StringComparison.Ordinal);
        // Protect has to throw as well: returning the token unprotected would let a caller store
        // it in plain text.
        Assert.Throws<CredentialStoreException>(() => store.Protect(Token));
    }

    public static TheoryData<string, Action<string>, string> KeyFoldersThatAreNot => new()
    {
        { "a file", p => File.WriteAllText(p, "not a folder"), "(a file)" },
        { "a symbolic link", p => { Directory.CreateDirectory(p + "-elsewhere"); File.CreateSymbolicLink(p, p + "-elsewhere"); }, "(a symbolic link)" },
        { "a FIFO", Fifo.Make, "(not a regular file)" },
    };

    [Theory]
    [MemberData(nameof(KeyFoldersThatAreNot))]
    public void A_key_folder_that_is_not_a_folder_is_moved_aside_with_one_error_and_the_key_is_made(string what, Action<string> plant, string why)
    {
        var keys = Path.Combine(folder.Path, "keys");
        plant(keys);
        var store = Open();

        var stored = store.Protect(Token);

        Assert.Equal(Token, Open().Unprotect(stored));
        // Counts warnings and errors together, so an extra warning beside the one error fails the
        // test too.
        var error = Assert.Single(log.Entries, e => e.Level >= LogLevel.Warning);
        Assert.Contains(keys + " was not a folder " + why, error.Message, StringComparison.Ordinal);
        Assert.Equal(FileStatusKind.Folder, FileStatus.OfPath(keys)!.Value.Kind);
        Assert.Single(Directory.GetFileSystemEntries(folder.Path, "keys.unusable-*"));
        // The key must not have been written through the link into the folder it points to.
        if (what == "a symbolic link") Assert.Empty(Directory.GetFiles(keys + "-elsewhere"));
    }

    /// <summary>
    /// The offsets follow the layout of the decoded value: bytes 0 to 11 are the nonce, the
    /// ciphertext starts at 12 and the tag is the last 16 bytes. Nonce and tag make 28, the length
    /// of a protected empty value, so b[..28] has a possible length but a wrong tag, while b[..20]
    /// is too short to be split at all.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damages => new()
    {
        { "nonce", b => Flip(b, 0) },
        { "last nonce byte", b => Flip(b, 11) },
        { "ciphertext", b => Flip(b, 12) },
        { "tag", b => Flip(b, b.Length - 1) },
        { "cut short", b => b[..^1] },
        { "nonce and tag only", b => b[..28] },
        { "fewer than 28 bytes", b => b[..20] },
    };

    private static byte[] Flip(byte[] bytes, int index)
    {
        var copy = (byte[])bytes.Clone();
        // Changes a single bit, the smallest damage there is; the length stays the same, so only
        // authentication can notice it.
        copy[index] ^= 0x01;
        return copy;
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_protected_value_reads_as_absent_with_a_warning_naming_the_key(string what, Func<byte[], byte[]> damage)
    {
        var store = Open();
        var stored = store.Protect(Token);
        var bytes = Convert.FromBase64String(stored["enc:v1:".Length..]);
        var damaged = "enc:v1:" + Convert.ToBase64String(damage(bytes));

        Assert.Null(store.Unprotect(damaged, "authenticationToken"));

        var warning = Assert.Single(log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Contains("\"authenticationToken\"", warning.Message, StringComparison.Ordinal);
        // The warning may name the preference but must not quote the stored text.
        Assert.DoesNotContain(damaged["enc:v1:".Length..], warning.Message, StringComparison.Ordinal);
        AssertNoSecretLogged();
        // The undamaged value still opens in the same store, so a bad value does not cost the key
        // that the others depend on.
        Assert.Equal(Token, store.Unprotect(stored));
        _ = what;
    }

    /// <summary>
    /// The second value has nothing after its prefix. That is valid base64 for zero bytes, so it
    /// covers the length rather than the encoding.
    /// </summary>
    [Theory]
    [InlineData("enc:v1:not base64!!")]
    [InlineData("enc:v1:")]
    public void A_protected_value_that_is_not_base64_reads_as_absent(string stored)
    {
        Assert.Null(Open().Unprotect(stored, "authenticationToken"));
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void A_value_protected_under_a_lost_key_reads_as_absent()
    {
        var stored = Open().Protect(Token);
        File.Delete(Open().KeyPath);

        Assert.Null(Open().Unprotect(stored, "authenticationToken"));
        // Exactly one warning, for the unreadable value: replacing a key file that is simply
        // absent adds none.
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning);
        AssertNoSecretLogged();
    }

    [Fact]
    public void A_legacy_plain_value_and_no_value_read_as_they_are()
    {
        var store = Open();
        Assert.Equal(Token, store.Unprotect(Token));
        Assert.Equal("", store.Unprotect(""));
        Assert.Null(store.Unprotect(null));
        Assert.Empty(log.Entries);
        // Values without the prefix need no key, so reading them must not create one.
        Assert.False(File.Exists(store.KeyPath));
    }

    [Fact]
    public void The_engine_keeps_its_key_in_the_data_folder()
    {
        using var engine = new Engine();
        // TokenProtector is static and takes no folder, so the data path has to be set before its
        // first use for the key to land in the test's folder.
        engine.Application.PersistentDataPath = folder.Path;

        var stored = TokenProtector.Protect(Token);

        Assert.True(TokenProtector.IsProtected(stored));
        Assert.False(TokenProtector.IsProtected(Token));
        Assert.Equal(Token, TokenProtector.Unprotect(stored));
        Assert.StartsWith(folder.Path, engine.Credentials.KeyPath, StringComparison.Ordinal);
        Assert.True(File.Exists(engine.Credentials.KeyPath));
    }
}

namespace Expora.Platform.Tests.Storage;

[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class CredentialStoreTests : IDisposable
{
    private const string Token = "eyJhbGciOi.SECRET-token.Zm9v";

    private readonly TempFolder folder = new();
    private readonly Logger logger = new();
    private readonly MemoryLogSink log = new();

    public CredentialStoreTests() => logger.AddSink(log);

    public void Dispose() => folder.Dispose();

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
        Assert.NotEqual(first, second);
        Assert.DoesNotContain("SECRET", first, StringComparison.Ordinal);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(store.KeyPath));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(store.KeyPath)!));
        Assert.Equal(CredentialStore.KeySize, new FileInfo(store.KeyPath).Length);
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(store.KeyPath)!, "*.tmp"));

        // A later run reads the same key from the file.
        var later = Open();
        Assert.Equal(Token, later.Unprotect(first));
        Assert.Equal(Token, later.Unprotect(second));
        Assert.Equal("", later.Unprotect(later.Protect("")));
        AssertNoSecretLogged();
    }

    [Theory]
    [InlineData(0b110_100_100, false)] // 644
    [InlineData(0b110_100_000, false)] // 640
    [InlineData(0b110_000_100, false)] // 604
    [InlineData(0b110_010_000, false)] // 620: others could swap the key
    [InlineData(0b100_000_000, true)]  // 400
    [InlineData(0b110_000_000, true)]  // 600
    public void A_key_file_others_can_reach_is_refused(int mode, bool accepted)
    {
        var stored = Open().Protect(Token);
        var keyPath = Open().KeyPath;
        File.SetUnixFileMode(keyPath, (UnixFileMode)mode);

        var store = Open();
        if (accepted)
        {
            Assert.Equal(Token, store.Unprotect(stored));
            return;
        }
        var e = Assert.Throws<CredentialStoreException>(() => store.Unprotect(stored));
        Assert.Contains(keyPath, e.Message, StringComparison.Ordinal);
        Assert.Contains("600", e.Message, StringComparison.Ordinal);
        Assert.Throws<CredentialStoreException>(() => store.Protect(Token));
    }

    [Fact]
    public void A_key_file_of_the_wrong_size_is_refused_not_replaced()
    {
        var keyPath = Open().KeyPath;
        Directory.CreateDirectory(Path.GetDirectoryName(keyPath)!);
        File.WriteAllBytes(keyPath, new byte[5]);
        File.SetUnixFileMode(keyPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);

        var e = Assert.Throws<CredentialStoreException>(() => Open().Protect(Token));
        Assert.Contains("5 bytes", e.Message, StringComparison.Ordinal);
        Assert.Equal(5, new FileInfo(keyPath).Length);
    }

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
        Assert.DoesNotContain(damaged["enc:v1:".Length..], warning.Message, StringComparison.Ordinal);
        AssertNoSecretLogged();
        Assert.Equal(Token, store.Unprotect(stored));
        _ = what;
    }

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
        Assert.False(File.Exists(store.KeyPath));
    }

    [Fact]
    public void The_engine_keeps_its_key_in_the_data_folder()
    {
        using var engine = new Engine();
        engine.Application.PersistentDataPath = folder.Path;

        var stored = TokenProtector.Protect(Token);

        Assert.True(TokenProtector.IsProtected(stored));
        Assert.False(TokenProtector.IsProtected(Token));
        Assert.Equal(Token, TokenProtector.Unprotect(stored));
        Assert.StartsWith(folder.Path, engine.Credentials.KeyPath, StringComparison.Ordinal);
        Assert.True(File.Exists(engine.Credentials.KeyPath));
    }
}

using System.Security.Cryptography;
using System.Runtime.Versioning;
using System.Text;

namespace Expora.Platform;

/// <summary>
/// Holds the 256-bit key that protects the sign-in token at rest, in <c>keys/token.key</c> under
/// the data folder: created readable and writable by its owner only, and refused when anyone else
/// may read or write it. Values are protected with AES-256-GCM under a fresh random nonce each
/// time and stored as <c>enc:v1:</c> + base64(nonce, ciphertext, tag).
/// </summary>
public sealed class CredentialStore
{
    public const string Prefix = "enc:v1:";
    public const int KeySize = 32;
    private const int NonceSize = 12;
    private const int TagSize = 16;

    private const UnixFileMode OwnerOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OwnerOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode GroupOrOthers =
        UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute |
        UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    private readonly Logger logger;
    private readonly Lock gate = new();
    private byte[]? key;
    private readonly FileCalls calls;

    public CredentialStore(string dataFolder, Logger logger) : this(dataFolder, logger, FileCalls.Real) { }

    internal CredentialStore(string dataFolder, Logger logger, FileCalls calls)
    {
        this.calls = calls;
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        ArgumentNullException.ThrowIfNull(logger);
        this.logger = logger;
        KeyPath = Path.Combine(Path.GetFullPath(dataFolder), "keys", "token.key");
    }

    public string KeyPath { get; }

    /// <summary>
    /// <c>enc:v1:</c> + base64(nonce, ciphertext, tag) of <paramref name="text"/>; two calls on
    /// one text give different results.
    /// </summary>
    /// <exception cref="CredentialStoreException">The key file is unusable (wrong permissions, wrong size, unreadable).</exception>
    public string Protect(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var plain = Encoding.UTF8.GetBytes(text);
        var sealedBytes = new byte[NonceSize + plain.Length + TagSize];
        var nonce = sealedBytes.AsSpan(0, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        using (var aes = new AesGcm(Key(), TagSize))
            aes.Encrypt(nonce, plain, sealedBytes.AsSpan(NonceSize, plain.Length), sealedBytes.AsSpan(NonceSize + plain.Length));
        CryptographicOperations.ZeroMemory(plain);
        return Prefix + Convert.ToBase64String(sealedBytes);
    }

    /// <summary>
    /// The text behind a stored value. A value without the <c>enc:v1:</c> prefix was stored in
    /// the clear by an earlier version and reads as it is. A value that does not decrypt
    /// (changed, or protected under another key) reads as null, with a warning naming
    /// <paramref name="name"/> (the preference key), never the value.
    /// </summary>
    /// <exception cref="CredentialStoreException">The key file is unusable.</exception>
    public string? Unprotect(string? stored, string? name = null)
    {
        if (stored is null) return null;
        if (!stored.StartsWith(Prefix, StringComparison.Ordinal)) return stored;

        var sealedBytes = new byte[(stored.Length - Prefix.Length) / 4 * 3 + 3];
        if (!Convert.TryFromBase64Chars(stored.AsSpan(Prefix.Length), sealedBytes, out var length))
            return Unreadable(name, "it is not valid base64");
        if (length < NonceSize + TagSize) return Unreadable(name, "it is too short");

        var cipherLength = length - NonceSize - TagSize;
        var plain = new byte[cipherLength];
        try
        {
            using var aes = new AesGcm(Key(), TagSize);
            aes.Decrypt(
                sealedBytes.AsSpan(0, NonceSize),
                sealedBytes.AsSpan(NonceSize, cipherLength),
                sealedBytes.AsSpan(NonceSize + cipherLength, TagSize),
                plain);
            return Encoding.UTF8.GetString(plain);
        }
        catch (CryptographicException)
        {
            return Unreadable(name, "it was changed or protected with another key");
        }
        finally
        {
            CryptographicOperations.ZeroMemory(plain);
        }
    }

    private string? Unreadable(string? name, string why)
    {
        var what = name is null ? "A protected value" : $"The protected value of \"{name}\"";
        logger.Warning($"{what} cannot be decrypted with {KeyPath}: {why}. It reads as absent.");
        return null;
    }

    /// <summary>The key, read from its file or created on first use.</summary>
    private byte[] Key()
    {
        lock (gate) return key ??= LoadOrCreate();
    }

    private byte[] LoadOrCreate()
    {
        if (OperatingSystem.IsWindows()) throw new CredentialStoreException("The credential store needs a Unix file system to keep its key private.");
        try
        {
            if (File.Exists(KeyPath)) return Read();
            return Create();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException && e is not CredentialStoreException)
        {
            throw new CredentialStoreException($"The key file {KeyPath} cannot be used: {e.Message}", e);
        }
    }

    [UnsupportedOSPlatform("windows")]
    private byte[] Read()
    {
        using var handle = File.OpenHandle(KeyPath, FileMode.Open, FileAccess.Read);
        // Checked on the open file, so a swap between check and read cannot slip through.
        var mode = File.GetUnixFileMode(handle);
        if ((mode & GroupOrOthers) != 0)
            throw new CredentialStoreException(
                $"The key file {KeyPath} may be read or written by other users (mode {ModeText(mode)}); it must be private to its owner (mode 600). Refusing to use it.");
        var length = RandomAccess.GetLength(handle);
        if (length != KeySize)
            throw new CredentialStoreException($"The key file {KeyPath} holds {length} bytes instead of {KeySize}; it is not a key this program wrote.");
        var bytes = new byte[KeySize];
        var read = 0;
        while (read < KeySize)
        {
            var n = RandomAccess.Read(handle, bytes.AsSpan(read), read);
            if (n == 0) throw new CredentialStoreException($"The key file {KeyPath} ended early.");
            read += n;
        }
        return bytes;
    }

    [UnsupportedOSPlatform("windows")]
    private byte[] Create()
    {
        var folder = Path.GetDirectoryName(KeyPath)!;
        Directory.CreateDirectory(folder, OwnerOnlyFolder);
        var bytes = RandomNumberGenerator.GetBytes(KeySize);
        // The temp file is born 0600 (no window in which another user could open it); the rename
        // publishes the whole key at once.
        DurableFile.Write(KeyPath, bytes, OwnerOnlyFile, calls);
        logger.Info($"Created the token key {KeyPath}.");
        return bytes;
    }

    private static string ModeText(UnixFileMode mode) => Convert.ToString((int)mode, 8);
}

/// <summary>The credential store's key file cannot be used. The message names the file and what is wrong, never a secret.</summary>
public sealed class CredentialStoreException : IOException
{
    public CredentialStoreException() { }
    public CredentialStoreException(string message) : base(message) { }
    public CredentialStoreException(string message, Exception inner) : base(message, inner) { }
}

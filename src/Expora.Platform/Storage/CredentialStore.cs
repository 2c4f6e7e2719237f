using System.Runtime.Versioning;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Expora.Platform;

/// <summary>
/// Holds the 256-bit key that protects the sign-in token at rest, in <c>keys/token.key</c> under
/// the data folder: created readable and writable by its owner only. A key file that cannot be
/// trusted or read (another owner, open to other users, a link, a folder, the wrong size) is
/// moved aside with one error line and a new key made. Values are protected with AES-256-GCM
/// under a fresh random nonce each time and stored as <c>enc:v1:</c> + base64(nonce, ciphertext, tag).
/// </summary>
public sealed class CredentialStore
{
    public const string Prefix = "enc:v1:";
    public const int KeySize = 32;
    private const int NonceSize = 12;
    private const int TagSize = 16;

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
    /// <exception cref="CredentialStoreException">No key can be read or made.</exception>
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
    /// <exception cref="CredentialStoreException">No key can be read or made.</exception>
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

    /// <summary>
    /// Makes sure the key can be used before anything that needs it is written: reads it, or
    /// replaces an unusable one with a new key.
    /// </summary>
    /// <exception cref="CredentialStoreException">No key can be read or made (the folder cannot be written).</exception>
    public void CheckKey() => _ = Key();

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
            if (TryRead(out var problem) is { } existing) return existing;
            // An unusable key is replaced: what it protected is lost (the user signs in again),
            // which beats failing every sign-in for good.
            if (problem is not null) SetAside(problem);
            return Create();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException && e is not CredentialStoreException)
        {
            throw new CredentialStoreException($"The token key {KeyPath} cannot be made: {DataFolder.Describe(e)}", e);
        }
    }

    /// <summary>The key, or null: with no <paramref name="problem"/> when there is no key file, else why it cannot be used.</summary>
    [UnsupportedOSPlatform("windows")]
    private byte[]? TryRead(out string? problem)
    {
        problem = null;
        if (EntryProblem() is { } entry)
        {
            problem = entry.Length == 0 ? null : entry;
            return null;
        }
        SafeFileHandle handle;
        try
        {
            handle = File.OpenHandle(KeyPath, FileMode.Open, FileAccess.Read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "it cannot be read: " + DataFolder.Describe(e);
            return null;
        }
        using (handle)
        {
            // Checked on the open file, so a swap between the look at the name and the read cannot slip through.
            var mode = File.GetUnixFileMode(handle);
            if ((mode & GroupOrOthers) != 0)
            {
                problem = $"other users may read or write it (mode {ModeText(mode)}; it must be 600)";
                return null;
            }
            if (FileStatus.IsSupported && FileStatus.Of(handle, KeyPath) is { } status && (status.Kind != FileStatusKind.File || status.OwnerId != FileStatus.CurrentUserId))
            {
                problem = status.Kind != FileStatusKind.File ? "it is not a regular file" : $"it belongs to another user (uid {status.OwnerId})";
                return null;
            }
            var length = RandomAccess.GetLength(handle);
            if (length != KeySize)
            {
                problem = $"it holds {length} bytes instead of {KeySize}";
                return null;
            }
            var bytes = new byte[KeySize];
            var read = 0;
            while (read < KeySize)
            {
                var n = RandomAccess.Read(handle, bytes.AsSpan(read), read);
                if (n == 0)
                {
                    problem = "it ended early";
                    return null;
                }
                read += n;
            }
            return bytes;
        }
    }

    /// <summary>Null when a regular file is there to open; "" when nothing is; else what is there instead.</summary>
    private string? EntryProblem()
    {
        if (FileStatus.IsSupported)
        {
            return FileStatus.OfPath(KeyPath) switch
            {
                null => "",
                { Kind: FileStatusKind.SymbolicLink } => "it is a symbolic link, not the key file itself",
                { Kind: FileStatusKind.Folder } => "it is a folder",
                { Kind: FileStatusKind.Other } => "it is not a regular file",
                { OwnerId: var owner } when owner != FileStatus.CurrentUserId => $"it belongs to another user (uid {owner})",
                _ => null,
            };
        }
        var info = new FileInfo(KeyPath);
        if (info.LinkTarget is not null) return "it is a symbolic link, not the key file itself";
        if (Directory.Exists(KeyPath)) return "it is a folder";
        return info.Exists ? null : "";
    }

    /// <summary>Moves the unusable entry out of the way (a link is moved, never followed) and says so once.</summary>
    [UnsupportedOSPlatform("windows")]
    private void SetAside(string problem)
    {
        string aside;
        try
        {
            aside = RegularFile.SetAside(KeyPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new CredentialStoreException($"The token key {KeyPath} cannot be used: {problem}; and it cannot be moved aside: {DataFolder.Describe(e)}", e);
        }
        logger.Error($"The token key {KeyPath} cannot be used: {problem}. Moved it to {aside} and made a new key; a stored sign-in is lost and the user signs in again.");
    }

    [UnsupportedOSPlatform("windows")]
    private byte[] Create()
    {
        var folder = Path.GetDirectoryName(KeyPath)!;
        if (FileStatus.IsSupported && FileStatus.OfPath(folder) is { Kind: not FileStatusKind.Folder } entry)
        {
            // A file, a link or a FIFO where the key's folder belongs: kept, but out of the way.
            var aside = RegularFile.SetAside(folder);
            logger.Error($"The token key's folder {folder} was not a folder ({(entry.Kind == FileStatusKind.SymbolicLink ? "a symbolic link" : entry.Kind == FileStatusKind.File ? "a file" : "not a regular file")}). Moved it to {aside} and made the folder.");
        }
        DurableFile.CreateFolder(folder);
        // The key's folder is ours alone, whatever an earlier run or the umask left.
        if ((File.GetUnixFileMode(folder) & GroupOrOthers) != 0) File.SetUnixFileMode(folder, OwnerOnlyFolder);
        var bytes = RandomNumberGenerator.GetBytes(KeySize);
        // The temp file is born 0600 (no window in which another user could open it); the rename
        // publishes the whole key at once.
        DurableFile.Write(KeyPath, bytes, calls);
        logger.Info($"Created the token key {KeyPath}.");
        return bytes;
    }

    private static string ModeText(UnixFileMode mode) => Convert.ToString((int)mode, 8);
}

/// <summary>No key can be read or made. The message names the file and what is wrong, never a secret.</summary>
public sealed class CredentialStoreException : IOException
{
    public CredentialStoreException() { }
    public CredentialStoreException(string message) : base(message) { }
    public CredentialStoreException(string message, Exception inner) : base(message, inner) { }
}

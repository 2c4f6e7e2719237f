/*
 * Loads the demo accounts from a JSON file and checks e-mail and password pairs against salted
 * PBKDF2 hashes. AccountStore.Load parses the file, has PasswordHash.IsWellFormed vet each stored
 * hash, then hands the list to the constructor, which indexes it by e-mail. At sign-in
 * Authenticate looks the e-mail up and leaves the password to PasswordHash.Verify. The index is
 * not changed after construction, so requests can read one store at the same time without a lock.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Expora.Organiser;

/// <summary>One demo account as the settings file describes it.</summary>
public sealed record Account(string Email, string UserId, string Name, string Surname, string Qualifica, string PasswordHash);

/// <summary>Salted PBKDF2 password hashes in the form "pbkdf2-sha256$iterations$salt$hash" (base64 parts).</summary>
public static class PasswordHash
{
    private const string Scheme = "pbkdf2-sha256";
    private const int DefaultIterations = 210_000;
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    /// <summary>
    /// The salt is drawn anew on each call, so hashing one password twice gives two different
    /// texts. TryParse refuses fewer than 10,000 iterations, so a smaller count here gives a text
    /// that Verify rejects.
    /// </summary>
    public static string Create(string password, int iterations = DefaultIterations)
    {
        ArgumentNullException.ThrowIfNull(password);
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashBytes);
        return $"{Scheme}${iterations}${Convert.ToBase64String(salt)}${Convert.ToBase64String(hash)}";
    }

    /// <summary>Whether the text is a hash this class can check; says nothing about any password.</summary>
    public static bool IsWellFormed(string encoded) => TryParse(encoded, out _, out _, out _);

    /// <summary>Checks a password against a stored hash, comparing in constant time.</summary>
    public static bool Verify(string password, string encoded)
    {
        ArgumentNullException.ThrowIfNull(password);
        if (!TryParse(encoded, out var iterations, out var salt, out var expected)) return false;
        // Salt, iterations and output length come from the stored text, not from the constants
        // above, so raising DefaultIterations or HashBytes leaves existing hashes verifiable.
        var actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, expected.Length);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }

    private static bool TryParse(string encoded, out int iterations, out byte[] salt, out byte[] hash)
    {
        iterations = 0;
        salt = hash = [];
        // The base64 alphabet has no dollar sign, so a valid text such as
        // pbkdf2-sha256$210000$salt$hash splits into exactly four parts. Null counts as empty and
        // fails the length test.
        var parts = (encoded ?? "").Split('$');
        if (parts.Length != 4 || parts[0] != Scheme) return false;
        // NumberStyles.None takes bare digits, so +210000, 210,000 or a number with spaces fails.
        if (!int.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out iterations)
            || iterations < 10_000) return false;
        try
        {
            salt = Convert.FromBase64String(parts[2]);
            hash = Convert.FromBase64String(parts[3]);
        }
        catch (FormatException)
        {
            return false;
        }
        return salt.Length >= 8 && hash.Length >= 16;
    }
}

/// <summary>The demo accounts, read once from the settings file.</summary>
public sealed class AccountStore
{
    public const string DefaultFileName = "accounts.json";

    // Checked when the e-mail is unknown, so that a wrong e-mail costs as much as a wrong password.
    private static readonly Lazy<string> DummyHash = new(() => PasswordHash.Create("not-an-account"));

    /// <summary>
    /// Keyed by trimmed e-mail, ignoring case; the Account itself keeps the e-mail as it was
    /// written.
    /// </summary>
    private readonly Dictionary<string, Account> byEmail;

    public AccountStore(IEnumerable<Account> accounts)
    {
        ArgumentNullException.ThrowIfNull(accounts);
        byEmail = new Dictionary<string, Account>(StringComparer.OrdinalIgnoreCase);
        foreach (var account in accounts)
        {
            // Entries that differ just in letter case or outer spaces collide here and stop the
            // load, rather than one replacing the other.
            if (!byEmail.TryAdd(account.Email.Trim(), account))
                throw new InvalidDataException($"Duplicate account e-mail '{account.Email}'.");
        }
    }

    public IReadOnlyCollection<Account> All => byEmail.Values;

    /// <summary>
    /// Scans the accounts; unlike the e-mail lookup, the id must match exactly, case included. Null
    /// means no such user.
    /// </summary>
    public Account? FindByUserId(string userId) => byEmail.Values.FirstOrDefault(a => a.UserId == userId);

    /// <summary>The account whose e-mail and password match, or null.</summary>
    public Account? Authenticate(string email, string password)
    {
        if (string.IsNullOrEmpty(email) || string.IsNullOrEmpty(password))
            return null;
        if (!byEmail.TryGetValue(email.Trim(), out var account))
        {
            // The result is unused: the call is made for its cost, and null is returned whatever
            // it says.
            PasswordHash.Verify(password, DummyHash.Value);
            return null;
        }
        return PasswordHash.Verify(password, account.PasswordHash) ? account : null;
    }

    /// <summary>Reads the settings file; any mistake names the file and the account.</summary>
    public static AccountStore Load(string path)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            throw new InvalidDataException($"{path}: cannot read the accounts: {e.Message}", e);
        }
        using (doc)
        {
            // The kind is tested first because TryGetProperty throws on anything but an object.
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("accounts", out var list)
                || list.ValueKind != JsonValueKind.Array)
                throw new InvalidDataException($"{path}: expected an object with an \"accounts\" array.");
            var accounts = new List<Account>();
            var index = 0;
            foreach (var item in list.EnumerateArray())
            {
                var where = $"{path}: accounts[{index}]";
                if (item.ValueKind != JsonValueKind.Object)
                    throw new InvalidDataException($"{where}: expected an object.");
                // An optional field may be absent, which reads as an empty string, but if present
                // it must be a string: a JSON null for "name" is an error.
                string Field(string name, bool required)
                {
                    if (!item.TryGetProperty(name, out var value))
                        return required ? throw new InvalidDataException($"{where}: missing \"{name}\".") : "";
                    if (value.ValueKind != JsonValueKind.String)
                        throw new InvalidDataException($"{where}: \"{name}\" must be a string.");
                    var text = value.GetString()!;
                    if (required && text.Length == 0)
                        throw new InvalidDataException($"{where}: \"{name}\" is empty.");
                    return text;
                }
                var account = new Account(
                    Field("email", true), Field("user_id", true), Field("name", false),
                    Field("surname", false), Field("qualifica", false), Field("password_hash", true));
                // Checked at load so that a malformed hash stops the start; at sign-in Verify
                // would just return false, which looks like a wrong password.
                if (!PasswordHash.IsWellFormed(account.PasswordHash))
                    throw new InvalidDataException($"{where}: \"password_hash\" is not a pbkdf2-sha256 hash.");
                accounts.Add(account);
                index++;
            }
            // The constructor knows nothing of the file, so its duplicate error gets the path
            // here.
            try
            {
                return new AccountStore(accounts);
            }
            catch (InvalidDataException e)
            {
                throw new InvalidDataException($"{path}: {e.Message}", e);
            }
        }
    }
}

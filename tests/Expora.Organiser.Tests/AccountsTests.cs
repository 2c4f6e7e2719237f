/*
 * Checks how accounts and their password hashes are made, loaded and refused. Bad account files
 * are written into a temporary folder that belongs to one test, since xUnit builds a new instance
 * per test and disposes it afterwards. The static hash is computed once and shared, both as the
 * value to verify and as the valid filler in the bad files. The last test carries the same failure
 * through to starting the host.
 */
namespace Expora.Organiser.Tests;

public sealed class AccountsTests : IDisposable
{
    private readonly TempFolder dir = new("organiser-accounts");

    public void Dispose() => dir.Dispose();

    private static readonly string Hash = PasswordHash.Create("secret", iterations: 10_000);

    [Fact]
    public void Password_hashes_are_salted_and_check_only_the_right_password()
    {
        var again = PasswordHash.Create("secret", iterations: 10_000);

        Assert.NotEqual(Hash, again);
        Assert.True(PasswordHash.Verify("secret", Hash));
        Assert.True(PasswordHash.Verify("secret", again));
        Assert.False(PasswordHash.Verify("Secret", Hash));
        Assert.False(PasswordHash.Verify("", Hash));
        Assert.False(PasswordHash.Verify("secret", "secret"));
        // Only the iteration count in the text changes, from 10000 to 10, while salt and digest
        // stay. The check also pins the stored prefix: if Replace matched nothing, the hash would
        // still verify and this would fail.
        Assert.False(PasswordHash.Verify("secret", Hash.Replace("pbkdf2-sha256$10000", "pbkdf2-sha256$10", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_shipped_accounts_hold_hashes_of_the_demo_password_and_not_the_password()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "accounts.json");
        var store = AccountStore.Load(path);

        Assert.Equal(["101", "102", "103", "104"], store.All.Select(a => a.UserId).Order());
        Assert.All(store.All, a => Assert.True(PasswordHash.Verify(Organiser.Password, a.PasswordHash)));
        Assert.DoesNotContain(Organiser.Password, File.ReadAllText(path), StringComparison.Ordinal);
    }

    /// <summary>
    /// Each file has one defect, so the expected text names that defect. The quoted "H" becomes a
    /// real hash before writing, which keeps the hash check from firing first. The last case
    /// differs only in letter case, a@b against A@b, and must count as a duplicate.
    /// </summary>
    [Theory]
    [InlineData("{", "cannot read")]
    [InlineData("[]", "\"accounts\" array")]
    [InlineData("{\"accounts\": [1]}", "accounts[0]: expected an object")]
    [InlineData("{\"accounts\": [{\"user_id\": \"1\", \"password_hash\": \"H\"}]}", "accounts[0]: missing \"email\"")]
    [InlineData("{\"accounts\": [{\"email\": \"a@b\", \"user_id\": 1, \"password_hash\": \"H\"}]}", "accounts[0]: \"user_id\" must be a string")]
    [InlineData("{\"accounts\": [{\"email\": \"a@b\", \"user_id\": \"1\", \"password_hash\": \"expora-demo\"}]}", "accounts[0]: \"password_hash\" is not")]
    [InlineData("{\"accounts\": [{\"email\": \"a@b\", \"user_id\": \"1\", \"password_hash\": \"H\"}, {\"email\": \"A@b\", \"user_id\": \"2\", \"password_hash\": \"H\"}]}", "Duplicate account e-mail")]
    public void A_bad_accounts_file_is_an_error_naming_the_file_and_the_place(string json, string expected)
    {
        var path = dir.File("accounts.json");
        File.WriteAllText(path, json.Replace("\"H\"", "\"" + Hash + "\"", StringComparison.Ordinal));

        var error = Assert.Throws<InvalidDataException>(() => AccountStore.Load(path));

        Assert.StartsWith(path + ":", error.Message, StringComparison.Ordinal);
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
        Assert.DoesNotContain(Hash, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_host_does_not_start_on_a_bad_accounts_file()
    {
        var path = dir.File("missing.json");

        // The task itself must fail, so no host is returned and there is nothing to dispose.
        var error = await Assert.ThrowsAsync<InvalidDataException>(() =>
            OrganiserHost.StartAsync(new OrganiserOptions { AccountsFile = path, LogToConsole = false }));

        Assert.Contains(path, error.Message, StringComparison.Ordinal);
    }
}

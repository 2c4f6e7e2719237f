/*
 * Covers the token key and the stored token when either is damaged. Two tests start with a bad key
 * folder and then sign in: an unusable key file is replaced and the whole record stored, while a
 * key that cannot be written leaves nothing stored and the user on the login page. The third
 * stores a token as an earlier run would, damages it or its key, and expects the next start to
 * count as signed out. Each test also expects exactly one log entry of warning level or above.
 */
using Expora.Platform;

namespace Expora.Tests.SignIn;

/// <summary>Sign-ins whose token key is unusable, and stored tokens that no longer decrypt.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class KeyFaultTests : SignInTestBase
{
    /// <summary>
    /// The preferences that make up one sign-in record. They are checked together because the
    /// record must be stored whole or not at all.
    /// </summary>
    private static readonly string[] RecordKeys = ["user_id", "name", "surname", "email", "authenticationToken", "qualifica"];

    private string KeyPath => Path.Combine(DataDir, "keys", "token.key");

    [Fact]
    public void An_unusable_key_file_is_replaced_with_one_error_and_the_sign_in_stores_the_whole_record()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(KeyPath)!);
        // Five bytes is not CredentialStore.KeySize, and the error is expected to name the length
        // it found.
        File.WriteAllBytes(KeyPath, new byte[5]);
        // Owner-only permissions leave the length as the only thing wrong with the file. The Unix
        // call is why the class is marked as unsupported on Windows.
        File.SetUnixFileMode(KeyPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        var s = SignInScene.Build();
        UntilLoginPageLoaded(s);

        PageSends(s, SignInScene.Message());

        var error = Assert.Single(Log.Entries, e => e.Level >= LogLevel.Warning);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains(KeyPath, error.Message, StringComparison.Ordinal);
        Assert.Contains("5 bytes", error.Message, StringComparison.Ordinal);
        Assert.Equal(LoginStates.UserLoggedIn, s.Manager.State);
        Assert.All(RecordKeys, k => Assert.True(StoredPreferences().HasKey(k), k));
        // Reading the token back proves that the replacement key both encrypts and decrypts.
        Assert.Equal(SignInScene.Token, s.Db.GetUser_AuthToken());
        AssertTokenNowhere();
    }

    [Fact]
    public void When_no_key_can_be_made_nothing_of_the_record_is_stored_and_one_line_says_why()
    {
        // A folder stands where the key's temp file must go: no key can be written (as root too).
        Directory.CreateDirectory(Path.Combine(DataDir, "keys", "token.key.tmp", "inside"));
        var s = SignInScene.Build();
        UntilLoginPageLoaded(s);

        PageSends(s, SignInScene.Message());

        var error = Assert.Single(Log.Entries, e => e.Level >= LogLevel.Warning);
        Assert.StartsWith("Sign-in not stored: The token key " + KeyPath, error.Message, StringComparison.Ordinal);
        // The cause is joined into the message, so this makes sure that no line break from it
        // splits the entry.
        Assert.DoesNotContain("\n", error.Message, StringComparison.Ordinal);
        Assert.Equal(LoginStates.ShowLoginPage, s.Manager.State);
        Assert.Equal(0, s.LoggedInCount);
        Assert.All(RecordKeys, k => Assert.False(StoredPreferences().HasKey(k), k));
        AssertTokenNowhere();
    }

    public static TheoryData<string> Undecryptable => ["tampered", "key lost", "other key"];

    [Theory]
    [MemberData(nameof(Undecryptable))]
    public void A_stored_token_that_no_longer_decrypts_counts_as_signed_out_and_is_deleted(string what)
    {
        // What an earlier run left, written before this run's engine opens anything.
        var earlier = new Logger();
        var stored = new CredentialStore(DataDir, earlier).Protect(SignInScene.Token);
        // Swaps one character for a different one and keeps the length. The fourth from the end
        // opens the last Base64 group, so it carries data and is never padding: a text ending in
        // "wxyz" ends in "Axyz" afterwards, and one ending in "Axyz" becomes "Bxyz".
        if (what == "tampered") stored = stored[..^4] + (stored[^4] == 'A' ? "B" : "A") + stored[^3..];
        else if (what == "key lost") File.Delete(KeyPath);
        else
        {
            // A key of the right length but with other content, so the length check passes and the
            // failure comes from decryption.
            File.WriteAllBytes(KeyPath, new byte[CredentialStore.KeySize]);
            File.SetUnixFileMode(KeyPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        var prefs = new Preferences(DataDir, earlier);
        prefs.SetString("authenticationToken", stored);
        prefs.SetString("user_id", "101");
        // The record must be on disk before the scene is built, since the start reads it from
        // there.
        Assert.True(prefs.Save());

        var s = SignInScene.Build();
        Frames(1);

        Assert.Equal(LoginStates.ShowLoginPage, s.Manager.State);
        Assert.Equal(0, s.LoggedInCount);
        Assert.Contains(SignInScene.LoginUrl, Web.Loads);
        var warning = Assert.Single(Log.Entries, e => e.Level >= LogLevel.Warning);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("authenticationToken", warning.Message, StringComparison.Ordinal);
        // Signed out: the rest of the record goes with the token.
        Assert.Equal(0, StoredPreferences().Count);
    }
}

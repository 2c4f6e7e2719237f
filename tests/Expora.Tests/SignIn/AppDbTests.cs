/*
 * Checks how the user record is read from and written to preferences. A bare AppDB component is
 * enough, as no sign-in scene is involved. Tests look at a value in two ways: through the
 * component's getter, and through StoredPreferences, which shows what has reached the file. The
 * token is treated separately because its stored form is encrypted.
 */
using Expora.Platform;

namespace Expora.Tests.SignIn;

public sealed class AppDbTests : SignInTestBase
{
    private AppDB NewDb()
    {
        var db = new SceneObject("db").AddComponent<AppDB>();
        return db;
    }

    [Fact]
    public void Each_field_reads_absent_until_written_and_every_write_reaches_the_file()
    {
        var db = NewDb();
        // Pairs each plain field's preference key with its writer and reader, so a method wired to
        // another field's key fails at once. The token is left out because its stored text differs
        // from the value.
        var fields = new (string Key, Action<string> Save, Func<string?> Get)[]
        {
            ("user_id", db.SaveUser_Id, db.GetUser_ID),
            ("name", db.SaveUser_Name, db.GetUser_Name),
            ("surname", db.SaveUser_Surname, db.GetUser_Surname),
            ("email", db.SaveUser_Email, db.GetUser_Email),
            ("qualifica", db.SaveUser_Qualifica, db.GetUser_Qualifica),
        };
        foreach (var (key, save, get) in fields)
        {
            Assert.Null(get());
            // An empty string must come back as "" and not as null: absent and empty are different
            // answers.
            save("");
            Assert.Equal("", get());
            save("v-" + key);
            Assert.Equal("v-" + key, get());
            Assert.Equal("v-" + key, StoredPreferences().GetString(key)); // flushed by the write itself
        }
    }

    [Fact]
    public void The_token_is_stored_protected_and_reads_back_in_the_clear()
    {
        var db = NewDb();
        Assert.Null(db.GetUser_AuthToken());
        db.SaveUser_AuthToken(SignInScene.Token);

        var stored = StoredPreferences().GetString("authenticationToken");
        Assert.StartsWith("enc:v1:", stored, StringComparison.Ordinal);
        Assert.Equal(SignInScene.Token, db.GetUser_AuthToken());
        AssertTokenNowhere();

        db.SaveUser_AuthToken("");
        Assert.Equal("", db.GetUser_AuthToken());
    }

    [Fact]
    public void A_legacy_plain_token_reads_as_is_and_a_damaged_one_as_absent_without_its_value()
    {
        var db = NewDb();
        // Without the "enc:v1:" prefix the value counts as plain text and is returned unchanged.
        Prefs.SetString("authenticationToken", "legacy-plain");
        Assert.Equal("legacy-plain", db.GetUser_AuthToken());

        // Only the last six characters are replaced. The prefix survives, so the value is still
        // taken for an encrypted one and then fails to decrypt.
        var damaged = Engine.Credentials.Protect(SignInScene.Token)[..^6] + "AAAAAA";
        Prefs.SetString("authenticationToken", damaged);
        Assert.Null(db.GetUser_AuthToken());
        var warning = Assert.Single(Log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Contains("authenticationToken", warning.Message, StringComparison.Ordinal);
        // The prefix is 7 characters long, so [7..20] takes the first 13 characters of the
        // protected part. The warning may name the key but not quote the value.
        Assert.DoesNotContain(damaged[7..20], warning.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Renamed_keys_are_used_by_readers_and_writers_alike()
    {
        Prefs.SetString("name", "old");
        var db = NewDb();
        // The new key applies to reads and writes from here on, and the value under the old key is
        // neither read nor changed.
        db.nameKey = "nome";
        Assert.Null(db.GetUser_Name());
        db.SaveUser_Name("Ada");
        Assert.Equal("Ada", StoredPreferences().GetString("nome"));
        Assert.Equal("old", Prefs.GetString("name"));
    }

    [Fact]
    public void The_qr_code_path_lies_in_the_data_folder()
    {
        var db = NewDb();
        Assert.Equal(Path.GetFullPath(DataDir) + "/QRCodeTexture.jpg", db.GetUser_QrCodePath());
    }
}

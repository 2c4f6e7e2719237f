using Expora.Platform;

/// <summary>
/// The signed-in user's record over the preference store. Nothing is cached: every read goes to
/// the store, every write is flushed at once. The token is stored protected by the credential store.
/// </summary>
public sealed class AppDB : Singleton<AppDB>
{
    public string user_idKey = "user_id";
    public string nameKey = "name";
    public string surnameKey = "surname";
    public string emailKey = "email";
    public string authenticationTokenKey = "authenticationToken";
    public string qualificaKey = "qualifica";

    /// <summary>Where the user's QR code picture lives.</summary>
    public static string QrCodeFullSavePath => Application.PersistentDataPath + "/QRCodeTexture.jpg";

    protected override void InitTon() { }

    public string? GetUser_ID() => Read(user_idKey);
    public string? GetUser_Name() => Read(nameKey);
    public string? GetUser_Surname() => Read(surnameKey);
    public string? GetUser_Email() => Read(emailKey);
    public string? GetUser_Qualifica() => Read(qualificaKey);

    /// <summary>The token in the clear, or null when none is stored (or it no longer decrypts).</summary>
    public string? GetUser_AuthToken() =>
        Prefs.HasKey(authenticationTokenKey) ? TokenProtector.Unprotect(Prefs.GetString(authenticationTokenKey), authenticationTokenKey) : null;

    public string GetUser_QrCodePath() => QrCodeFullSavePath;

    public void SaveUser_Id(string user_id) => Write(user_idKey, user_id);
    public void SaveUser_Name(string name) => Write(nameKey, name);
    public void SaveUser_Surname(string surname) => Write(surnameKey, surname);
    public void SaveUser_Email(string email) => Write(emailKey, email);
    public void SaveUser_AuthToken(string authenticationToken) => Write(authenticationTokenKey, TokenProtector.Protect(authenticationToken ?? ""));
    public void SaveUser_Qualifica(string qualifica) => Write(qualificaKey, qualifica);

    /// <summary>
    /// Stores a whole sign-in with one save, so a crash leaves the old record or the new one and
    /// never one user's token beside another's role. The token is protected before anything is
    /// set: a key that cannot be made leaves the store as it was.
    /// </summary>
    /// <exception cref="CredentialStoreException">No key can protect the token; nothing was changed.</exception>
    public void SaveUser_Record(string user_id, string name, string surname, string email, string authenticationToken, string qualifica)
    {
        var protectedToken = TokenProtector.Protect(authenticationToken ?? "");
        Prefs.SetString(user_idKey, user_id ?? "");
        Prefs.SetString(nameKey, name ?? "");
        Prefs.SetString(surnameKey, surname ?? "");
        Prefs.SetString(emailKey, email ?? "");
        Prefs.SetString(authenticationTokenKey, protectedToken);
        Prefs.SetString(qualificaKey, qualifica ?? "");
        Prefs.Save();
    }

    private static string? Read(string key) => Prefs.HasKey(key) ? Prefs.GetString(key) : null;

    private static void Write(string key, string? value)
    {
        Prefs.SetString(key, value ?? "");
        Prefs.Save();
    }
}

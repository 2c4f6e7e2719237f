using Expora.Platform;
using Expora.Platform.Imaging;

/// <summary>
/// Everything a signed-in user leaves on the device, in one list, removed when the user signs
/// out: by "Esci", or when the stored sign-in can no longer be read (its key lost or changed).
/// Whatever else the app comes to keep for a user (a preference, a file) joins this list.
/// </summary>
public static class UserTraces
{
    /// <summary>
    /// Removes the user's record, the reports still waiting for the organiser (they carry the
    /// user's id and a journalist's mobile number: dropped, one line says which), the saved programme,
    /// the e-badge and the organiser pages kept for the user.
    /// Returns false when the preferences could not be saved (logged; they are saved again on quit).
    /// </summary>
    public static bool Remove(EBadge? badge)
    {
        RoleReportOutbox.Of(Engine.Current).Forget();
        KeptPages.Of(Engine.Current).Forget();
        var db = AppDB.Instance;
        AgendaStore.Of(Engine.Current).ForgetUser(db.GetUser_ID());
        foreach (var key in (string[])[db.user_idKey, db.nameKey, db.surnameKey, db.emailKey, db.authenticationTokenKey, db.qualificaKey])
            Prefs.DeleteKey(key);
        var saved = Prefs.Save();
        if (badge != null) badge.Delete();
        else DeleteBadgeFile();
        return saved;
    }

    // No badge component in the scene: its file may still be there from an earlier run.
    private static void DeleteBadgeFile()
    {
        try
        {
            if (PictureFile.Delete(AppDB.QrCodeFullSavePath)) Log.Info("E-badge removed");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("E-badge could not be removed: " + e.Message);
        }
    }
}

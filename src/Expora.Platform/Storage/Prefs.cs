namespace Expora.Platform;

/// <summary>The preference store of the engine running on this thread.</summary>
public static class Prefs
{
    public static bool HasKey(string key) => Engine.Current.Preferences.HasKey(key);
    public static string? GetString(string key) => Engine.Current.Preferences.GetString(key);
    public static void SetString(string key, string value) => Engine.Current.Preferences.SetString(key, value);
    public static void DeleteKey(string key) => Engine.Current.Preferences.DeleteKey(key);

    /// <inheritdoc cref="Preferences.Save"/>
    public static bool Save() => Engine.Current.Preferences.Save();
}

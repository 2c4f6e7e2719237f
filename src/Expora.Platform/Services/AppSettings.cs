namespace Expora.Platform;

/// <summary>Settings of the engine running on this thread.</summary>
public static class AppSettings
{
    public static string? Get(string key) => Engine.Current.Settings.Get(key);

    public static string Get(string key, string fallback) => Engine.Current.Settings.Get(key, fallback);
}

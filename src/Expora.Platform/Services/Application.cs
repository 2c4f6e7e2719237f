namespace Expora.Platform;

/// <summary>Application services of the engine running on this thread.</summary>
public static class Application
{
    private static ApplicationServices Services => Engine.Current.Application;

    public static string PersistentDataPath => Services.PersistentDataPath;
    public static string StreamingAssetsPath => Services.StreamingAssetsPath;
    public static string StreamingAssetsUrl(string relativePath) => Services.StreamingAssetsUrl(relativePath);
    public static bool IsDevelopmentBuild => Services.IsDevelopmentBuild;
    public static string Version => Services.Version;
    public static void OpenUrl(string address) => Services.OpenUrl(address);
    public static void Quit() => Services.Quit();
}

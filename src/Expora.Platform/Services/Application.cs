/*
 * Forwards each call to the ApplicationState of the current engine, which is looked up on every
 * access and not cached, so the same call acts on whichever engine is current at that moment.
 */
namespace Expora.Platform;

/// <summary>Application services of the engine running on this thread.</summary>
public static class Application
{
    private static ApplicationState State => Engine.Current.Application;

    public static string PersistentDataPath => State.PersistentDataPath;
    public static string StreamingAssetsPath => State.StreamingAssetsPath;
    public static string StreamingAssetsUrl(string relativePath) => State.StreamingAssetsUrl(relativePath);
    public static bool IsDevelopmentBuild => State.IsDevelopmentBuild;
    public static string Version => State.Version;
    public static void OpenUrl(string address) => State.OpenUrl(address);
    public static void Quit() => State.Quit();
}

namespace Expora.Platform;

/// <summary>Screen of the engine running on this thread.</summary>
public static class Screen
{
    private static ScreenState State => Engine.Current.Screen;

    public static int Width => State.Width;
    public static int Height => State.Height;
    public static bool FullScreen { get => State.FullScreen; set => State.FullScreen = value; }
}

namespace Expora.Platform;

/// <summary>The window or display the engine draws on; the player keeps it up to date.</summary>
public sealed class ScreenState
{
    public int Width { get; set; } = 405;
    public int Height { get; set; } = 720;
    public bool FullScreen { get; set; }

    /// <summary>Extra scale of the UI over the canvas's own fit (a high-density display, or the user's choice).</summary>
    public float UiScale { get; set; } = 1f;
}

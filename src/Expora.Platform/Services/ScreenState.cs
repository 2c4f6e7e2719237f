namespace Expora.Platform;

/// <summary>The window or display the engine draws on; the player keeps it up to date.</summary>
public sealed class ScreenState
{
    public int Width { get; set; } = 405;
    public int Height { get; set; } = 720;
    public bool FullScreen { get; set; }

    /// <summary>Extra scale of the UI over the canvas's own fit (a high-density display, or the user's choice).</summary>
    public float UiScale { get; set; } = 1f;

    /// <summary>How the program resizes its window; without one (headless) the size is simply taken.</summary>
    public Action<int, int>? Resizer { get; set; }

    /// <summary>Asks for a new size in pixels: the window resizes (and reports its size back), or headless the size changes at once.</summary>
    public void RequestSize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (Resizer is { } resize)
        {
            resize(width, height);
            return;
        }
        Width = width;
        Height = height;
    }
}

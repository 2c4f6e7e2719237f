namespace Expora.Platform;

/// <summary>The window or display the engine draws on; the player keeps it up to date.</summary>
public sealed class ScreenState
{
    private int width = 405;
    private int height = 720;
    private bool fullScreen;
    private float uiScale = 1f;

    /// <summary>Raised when the size or scale changes: everything is drawn anew.</summary>
    internal RedrawSignal? Redraw { get; set; }

    public int Width { get => width; set => Set(ref width, value); }
    public int Height { get => height; set => Set(ref height, value); }
    public bool FullScreen { get => fullScreen; set => Set(ref fullScreen, value); }

    /// <summary>Extra scale of the UI over the canvas's own fit (a high-density display, or the user's choice).</summary>
    public float UiScale { get => uiScale; set => Set(ref uiScale, value); }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Redraw?.Request();
    }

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

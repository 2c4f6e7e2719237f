namespace Expora.Platform.UI;

/// <summary>
/// A button: its click event runs when the pointer goes down and up on it while it is
/// interactable; its graphic is tinted for the normal, hovered, pressed and disabled states.
/// </summary>
public sealed class Button : Selectable
{
    [SerializeField] private Graphic? targetGraphic;
    [SerializeField] private Color normalColor = Color.White;
    [SerializeField] private Color highlightedColor = new(0.9f, 0.9f, 0.9f);
    [SerializeField] private Color pressedColor = new(0.78f, 0.78f, 0.78f);
    // Faded rather than darkened: a disabled button must look lighter than a live one.
    [SerializeField] private Color disabledColor = new(1f, 1f, 1f, 0.45f);

    /// <summary>The click's calls: bound from the scene and added at run time.</summary>
    public SceneEvent onClick = new();

    /// <summary>The graphic the tint applies to; the button's own graphic when not set.</summary>
    public Graphic? TargetGraphic
    {
        get => targetGraphic ?? GetComponent<Graphic>();
        set
        {
            targetGraphic = value;
            Changed();
        }
    }

    public Color NormalColor { get => normalColor; set => Set(ref normalColor, value); }
    public Color HighlightedColor { get => highlightedColor; set => Set(ref highlightedColor, value); }
    public Color PressedColor { get => pressedColor; set => Set(ref pressedColor, value); }
    public Color DisabledColor { get => disabledColor; set => Set(ref disabledColor, value); }

    /// <summary>The pointer went down on it and is still held.</summary>
    public bool IsPressed { get => isPressed; internal set => Set(ref isPressed, value); }

    private bool isPressed;

    /// <summary>The mouse is over it (and nothing above it catches the pointer).</summary>
    public bool IsHovered { get => isHovered; internal set => Set(ref isHovered, value); }

    private bool isHovered;

    /// <summary>The colour the target graphic is multiplied by now.</summary>
    public Color CurrentTint => !IsInteractable() ? disabledColor : IsPressed ? pressedColor : IsHovered ? highlightedColor : normalColor;

    /// <summary>Runs the click as a tap would (when interactable).</summary>
    public void Click()
    {
        if (IsInteractable()) onClick.Invoke();
    }
}

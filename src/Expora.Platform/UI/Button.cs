namespace Expora.Platform.UI;

/// <summary>
/// A button: its click event runs when the pointer goes down and up on it while it is
/// interactable; its graphic is tinted for the normal, pressed and disabled states.
/// </summary>
public sealed class Button : Selectable
{
    [SerializeField] private Graphic? targetGraphic;
    [SerializeField] private Color normalColor = Color.White;
    [SerializeField] private Color pressedColor = new(0.78f, 0.78f, 0.78f);
    [SerializeField] private Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>The click's calls: bound from the scene and added at run time.</summary>
    public SceneEvent onClick = new();

    /// <summary>The graphic the tint applies to; the button's own graphic when not set.</summary>
    public Graphic? TargetGraphic
    {
        get => targetGraphic ?? GetComponent<Graphic>();
        set => targetGraphic = value;
    }

    public Color NormalColor { get => normalColor; set => normalColor = value; }
    public Color PressedColor { get => pressedColor; set => pressedColor = value; }
    public Color DisabledColor { get => disabledColor; set => disabledColor = value; }

    /// <summary>The pointer went down on it and is still held.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>The colour the target graphic is multiplied by now.</summary>
    public Color CurrentTint => !IsInteractable() ? disabledColor : IsPressed ? pressedColor : normalColor;

    /// <summary>Runs the click as a tap would (when interactable).</summary>
    public void Click()
    {
        if (IsInteractable()) onClick.Invoke();
    }
}

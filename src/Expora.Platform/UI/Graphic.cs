namespace Expora.Platform.UI;

/// <summary>Something the UI draws in its rectangle: a colour, and whether it catches the pointer.</summary>
public abstract class Graphic : Behaviour
{
    [SerializeField] private Color color = Color.White;
    [SerializeField] private bool raycastTarget = true;

    public Color Color
    {
        get => color;
        set => Set(ref color, value);
    }

    /// <summary>Catches the pointer (and so hides what lies below it from the pointer).</summary>
    public bool RaycastTarget
    {
        get => raycastTarget;
        set => raycastTarget = value;
    }

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"{GetType().Name} on '{Name}' needs a rect transform.");

    /// <summary>The canvas this graphic is drawn on, if any.</summary>
    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>(includeInactive: true);
}

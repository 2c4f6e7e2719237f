namespace Expora.Platform.UI;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft = 0,
    UpperCenter = 1,
    UpperRight = 2,
    MiddleLeft = 3,
    MiddleCenter = 4,
    MiddleRight = 5,
    LowerLeft = 6,
    LowerCenter = 7,
    LowerRight = 8,
}

public enum FontStyle
{
    Normal = 0,
    Bold = 1,
}

/// <summary>A text label: text, colour, size, alignment and wrapping inside its rectangle.</summary>
public sealed class Label : Graphic
{
    [SerializeField] private string text = "";
    [SerializeField] private float fontSize = 16;
    [SerializeField] private TextAnchor alignment = TextAnchor.UpperLeft;
    [SerializeField] private bool wrap = true;
    [SerializeField] private FontStyle fontStyle = FontStyle.Normal;
    [SerializeField] private float lineSpacing = 1.2f;

    public Label() => RaycastTarget = false;

    public string Text
    {
        get => text;
        set
        {
            value ??= "";
            if (string.Equals(value, text, StringComparison.Ordinal)) return;
            text = value;
            Version++;
            Changed();
        }
    }

    /// <summary>Height of a line's letters in canvas units.</summary>
    public float FontSize
    {
        get => fontSize;
        set
        {
            if (value == fontSize) return;
            fontSize = value > 0 && float.IsFinite(value) ? value : 1;
            Version++;
            Changed();
        }
    }

    public TextAnchor Alignment
    {
        get => alignment;
        set => Set(ref alignment, value);
    }

    /// <summary>Break lines at spaces to fit the width (otherwise only at line breaks).</summary>
    public bool Wrap
    {
        get => wrap;
        set
        {
            if (value == wrap) return;
            wrap = value;
            Version++;
            Changed();
        }
    }

    public FontStyle FontStyle
    {
        get => fontStyle;
        set
        {
            if (value == fontStyle) return;
            fontStyle = value;
            Version++;
            Changed();
        }
    }

    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing
    {
        get => lineSpacing;
        set
        {
            if (value == lineSpacing) return;
            lineSpacing = value;
            Version++;
            Changed();
        }
    }

    /// <summary>Changes whenever something that moves the glyphs changes, so a renderer can cache its layout.</summary>
    public int Version { get; private set; }
}

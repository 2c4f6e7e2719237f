namespace Expora.Platform.UI;

/// <summary>How an image fills its rectangle.</summary>
public enum ImageType
{
    /// <summary>The whole rectangle.</summary>
    Simple = 0,
    /// <summary>Part of the rectangle, by <see cref="Image.FillAmount"/> and <see cref="Image.FillMethod"/>.</summary>
    Filled = 1,
}

public enum FillMethod
{
    /// <summary>From the left edge (or the right, with origin 1) across.</summary>
    Horizontal = 0,
    /// <summary>From the bottom edge (or the top, with origin 1) up.</summary>
    Vertical = 1,
    /// <summary>A pie around the centre, starting at the top.</summary>
    Radial360 = 2,
}

/// <summary>A coloured rectangle, optionally a picture, optionally only partly filled.</summary>
public sealed class Image : Graphic
{
    [SerializeField] private string picture = "";
    [SerializeField] private ImageType type = ImageType.Simple;
    [SerializeField] private FillMethod fillMethod = FillMethod.Horizontal;
    [SerializeField] private float fillAmount = 1f;
    [SerializeField] private int fillOrigin;
    [SerializeField] private bool fillClockwise = true;
    [SerializeField] private float cornerRadius;
    [SerializeField] private bool preserveAspect;

    /// <summary>A picture file (PNG or JPEG); relative paths are taken from the scene file's folder.</summary>
    public string Picture
    {
        get => picture;
        set => Set(ref picture, value ?? "");
    }

    /// <summary>
    /// Raised by whoever rewrites the picture file in place, so that it is read again; images
    /// of the same file should carry the same version.
    /// </summary>
    public int PictureVersion { get => pictureVersion; set => Set(ref pictureVersion, value); }

    private int pictureVersion;

    public ImageType Type
    {
        get => type;
        set => Set(ref type, value);
    }

    public FillMethod FillMethod
    {
        get => fillMethod;
        set => Set(ref fillMethod, value);
    }

    /// <summary>How much of a filled image shows, 0 to 1.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => Set(ref fillAmount, float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f);
    }

    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 top, 1 right, 2 bottom, 3 left.</summary>
    public int FillOrigin
    {
        get => fillOrigin;
        set => Set(ref fillOrigin, value);
    }

    public bool FillClockwise
    {
        get => fillClockwise;
        set => Set(ref fillClockwise, value);
    }

    /// <summary>Rounded corners, in canvas units (0 for square).</summary>
    public float CornerRadius
    {
        get => cornerRadius;
        set => Set(ref cornerRadius, Math.Max(0, value));
    }

    /// <summary>Keep the picture's proportions inside the rectangle.</summary>
    public bool PreserveAspect
    {
        get => preserveAspect;
        set => Set(ref preserveAspect, value);
    }

    private string? resolvedPicture;
    private string? resolvedScenePath;
    private string resolvedPath = "";

    /// <summary>The picture's full path, resolved against the scene's folder; "" without a picture.</summary>
    public string PicturePath
    {
        get
        {
            if (picture.Length == 0) return "";
            if (Path.IsPathRooted(picture)) return picture;
            var scenePath = SceneObject.Scene?.Path;
            // The renderer reads this every frame: resolved again only when the picture or the scene's file changes.
            if (scenePath is not null && ReferenceEquals(picture, resolvedPicture) && ReferenceEquals(scenePath, resolvedScenePath)) return resolvedPath;
            var folder = scenePath is null ? Directory.GetCurrentDirectory() : Path.GetDirectoryName(Path.GetFullPath(scenePath)) ?? "";
            var path = Path.GetFullPath(Path.Combine(folder, picture));
            if (scenePath is not null)
            {
                resolvedPicture = picture;
                resolvedScenePath = scenePath;
                resolvedPath = path;
            }
            return path;
        }
    }
}

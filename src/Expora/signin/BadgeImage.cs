using Expora.Platform;
using Expora.Platform.UI;

/// <summary>
/// Shows the user's e-badge on the image of its own scene object (the profile, a fair's ticket
/// page): the saved QR code once it is ready, nothing of an earlier user's after a sign-out, and
/// a caption that says which. The picture is a file on this device, so it shows with no network.
/// </summary>
[RequireComponent(typeof(Image))]
public sealed class BadgeImage : ScriptBehaviour
{
    public EBadge? badge;
    public Label? captionTxt;
    public string readyText = "Mostra questo codice all'ingresso della fiera";
    public string pendingText = "Il tuo badge è in preparazione...";

    private Image? image;
    private int shownRevision = int.MinValue;

    protected override void Awake() => image = GetComponent<Image>();

    protected override void OnEnable() => shownRevision = int.MinValue;

    // One comparison a frame; the picture is only touched when the badge changed.
    protected override void Update()
    {
        if (badge == null || image is null || badge.Revision == shownRevision) return;
        shownRevision = badge.Revision;
        var ready = badge.IsReady;
        image.Picture = ready ? AppDB.QrCodeFullSavePath : "";
        image.PictureVersion = shownRevision;
        image.PreserveAspect = true;
        // Without the picture the square stays blank rather than showing a coloured block.
        image.Color = ready ? Color.White : Color.White.WithAlpha(0f);
        if (captionTxt != null) captionTxt.Text = ready ? readyText : pendingText;
    }
}

using Expora.Platform;
using Expora.Platform.Imaging;
using QRCoder;

/// <summary>
/// The signed-in user's entry badge: a QR code of "EXPORA:" + user id + ":" + e-mail (never the
/// token) saved as a JPEG at <see cref="AppDB.QrCodeFullSavePath"/>, so that it shows with no
/// network. Written after each sign-in and at start when it is missing, removed at sign-out.
/// The picture is made and saved off the main thread; writes and removals run in the order asked.
/// </summary>
public sealed class EBadge : ScriptBehaviour
{
    /// <summary>Pixels per QR module: about 370 pixels for a short e-mail, plenty for a phone's camera.</summary>
    public const int ModulePixels = 10;

    /// <summary>Modules of white around the symbol, the width scanners need.</summary>
    public const int QuietZone = 4;

    private const int JpegQuality = 95;

    private Task work = Task.CompletedTask;

    // Bumped by each write and removal asked: a write's outcome counts only while it is the last one asked.
    private int asked;

    /// <summary>Changes each time the picture is written or removed; images of it reload on a change.</summary>
    public int Revision { get; private set; }

    /// <summary>The saved picture is the current user's.</summary>
    public bool IsReady { get; private set; }

    /// <summary>What the QR code holds.</summary>
    public static string Payload(string userId, string email) => "EXPORA:" + userId + ":" + email;

    protected override void Awake()
    {
        // A user signed in on an earlier run keeps a badge even if its file went missing.
        if (Prefs.HasKey(AppDB.Instance.authenticationTokenKey)) Save(onlyIfMissing: true);
    }

    /// <summary>Writes the badge of the stored user (after a sign-in).</summary>
    public void Write() => Save(onlyIfMissing: false);

    /// <summary>Removes the badge (at sign-out: it names the user).</summary>
    public void Delete()
    {
        asked++;
        IsReady = false;
        Revision++;
        var path = AppDB.QrCodeFullSavePath;
        var logger = Engine.Current.Logger;
        Enqueue(() =>
        {
            try
            {
                if (PictureFile.Delete(path)) logger.Info("E-badge removed");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                logger.Error("E-badge could not be removed: " + e.Message);
            }
        });
    }

    /// <summary>Completes when every write and removal asked so far is done (for tests and shutdown).</summary>
    internal Task WhenIdle => work;

    private void Save(bool onlyIfMissing)
    {
        var db = AppDB.Instance;
        var userId = db.GetUser_ID();
        var email = db.GetUser_Email();
        if (string.IsNullOrEmpty(userId) || email is null)
        {
            Log.Warning("E-badge not made: no user id or e-mail is stored");
            return;
        }
        var payload = Payload(userId, email);
        var path = AppDB.QrCodeFullSavePath;
        var engine = Engine.Current;
        var ticket = ++asked;
        Enqueue(() =>
        {
            bool saved;
            try
            {
                if (PictureFile.NotAPicture(path) is { } what)
                {
                    // Replaced by the write below (a rename): nothing ever reads it.
                    engine.Logger.Warning($"E-badge: {path} was {what}, not a picture; it is replaced by the badge");
                }
                if (!onlyIfMissing || !PictureFile.Exists(path))
                {
                    var pixels = Render(payload, out var size);
                    PictureFile.WriteGrayJpeg(path, pixels, size, size, JpegQuality);
                    engine.Logger.Info("E-badge saved");
                }
                saved = true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                engine.Logger.Error("E-badge could not be saved: " + e.Message);
                saved = false;
            }
            engine.MainThread.Post(() =>
            {
                // A removal (a sign-out) or a newer write asked since: this outcome is no longer the badge's.
                if (IsDestroyed || ticket != asked) return;
                IsReady = saved;
                Revision++;
            });
        });
    }

    private void Enqueue(Action step) => work = work.ContinueWith(_ => step(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);

    /// <summary>The QR code as grey pixels (black on white), square, with the quiet zone around it.</summary>
    internal static byte[] Render(string payload, out int size)
    {
        using var generator = new QRCodeGenerator();
        using var code = generator.CreateQrCode(payload, QRCodeGenerator.ECCLevel.M);
        var matrix = code.ModuleMatrix;

        // The library may pad the symbol already; find its own dark bounds and add our zone.
        int first = int.MaxValue, last = -1;
        for (var y = 0; y < matrix.Count; y++)
        {
            for (var x = 0; x < matrix[y].Length; x++)
            {
                if (!matrix[y][x]) continue;
                first = Math.Min(first, Math.Min(x, y));
                last = Math.Max(last, Math.Max(x, y));
            }
        }
        var modules = last - first + 1;
        var side = modules + 2 * QuietZone;
        size = side * ModulePixels;
        var pixels = new byte[size * size];
        pixels.AsSpan().Fill(255);
        for (var my = 0; my < modules; my++)
        {
            for (var mx = 0; mx < modules; mx++)
            {
                if (!matrix[first + my][first + mx]) continue;
                var x0 = (mx + QuietZone) * ModulePixels;
                var y0 = (my + QuietZone) * ModulePixels;
                for (var py = 0; py < ModulePixels; py++) pixels.AsSpan((y0 + py) * size + x0, ModulePixels).Clear();
            }
        }
        return pixels;
    }
}

/*
 * Drives the sign-in scene with a badge attached and checks the picture file in the data folder:
 * written after a sign-in, removed after an explicit or implied sign-out, and made again at start
 * only when it is missing. A test posts a login message, waits for the badge's work to end through
 * UntilIdle, then reads the JPEG back with ZXing and compares the decoded text. Whatever an
 * earlier run would have left has to be stored before the scene is built, because start-up acts on
 * it.
 */
using Expora.Platform;
using Expora.Platform.Imaging;
using ZXing;
using ZXing.Common;

namespace Expora.Tests.SignIn;

public sealed class EBadgeTests : SignInTestBase
{
    private string BadgePath => Path.Combine(DataDir, "QRCodeTexture.jpg");

    /// <summary>Reads the saved JPEG back as a phone's scanner would, at its saved size.</summary>
    private Result Scan()
    {
        var pixels = PictureFile.ReadGray(BadgePath, out var width, out var height);
        Assert.NotNull(pixels);
        // Only QR codes are accepted, so a chance match with another barcode format cannot pass as
        // the badge.
        var reader = new BarcodeReaderGeneric { Options = new DecodingOptions { PossibleFormats = [BarcodeFormat.QR_CODE] } };
        var result = reader.Decode(new RGBLuminanceSource(pixels, width, height, RGBLuminanceSource.BitmapFormat.Gray8));
        Assert.NotNull(result);
        return result;
    }

    /// <summary>
    /// Blocks for at most ten seconds of real time, so stuck work fails the assert instead of
    /// hanging the run. The frames come after the wait because components see the outcome only when
    /// the main thread runs again. Every caller builds its scene with withBadge: true.
    /// </summary>
    private void UntilIdle(SignInScene s)
    {
        Assert.True(s.Badge!.WhenIdle.Wait(TimeSpan.FromSeconds(10)));
        Frames(2); // the main thread hears of it
    }

    [Fact]
    public void A_sign_in_saves_a_badge_that_scans_to_the_id_and_email_with_a_white_margin_and_no_token()
    {
        var s = SignInScene.Build(withBadge: true);
        UntilLoginPageLoaded(s);
        // The file must be absent here, or its presence later would not prove that the sign-in
        // wrote it.
        Assert.False(File.Exists(BadgePath));

        PageSends(s, SignInScene.Message(userId: "101", email: "ada@expora.test"));
        UntilIdle(s);

        Assert.True(s.Badge!.IsReady);
        Assert.Equal(AppDB.QrCodeFullSavePath, BadgePath);
        var result = Scan();
        Assert.Equal("EXPORA:101:ada@expora.test", result.Text);
        // ZXing reports the error correction level it read from the symbol itself, so this checks
        // the picture and not a setting.
        Assert.Equal("M", result.ResultMetadata[ResultMetadataType.ERROR_CORRECTION_LEVEL]?.ToString());
        Assert.DoesNotContain("tok_", result.Text, StringComparison.Ordinal);

        // Four modules of white all round: scanners need the margin.
        var pixels = PictureFile.ReadGray(BadgePath, out var width, out var height)!;
        Assert.Equal(width, height);
        // The margin in pixels: modules of white times pixels per module.
        var margin = EBadge.QuietZone * EBadge.ModulePixels;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // Skips the symbol and a two-pixel strip of the margin around it, where JPEG
                // compression can smear dark edges into the white. With a margin of 40, columns 0
                // to 37 and the last 38 are checked over the full height. The limit of 200 instead
                // of 255 allows for compression noise too.
                if (x >= margin - 2 && x < width - margin + 2 && y >= margin - 2 && y < height - margin + 2) continue;
                Assert.True(pixels[y * width + x] > 200, $"dark pixel in the quiet zone at {x},{y}");
            }
        }
        // The symbol starts right inside the margin (the finder's dark corner).
        Assert.True(pixels[(margin + 2) * width + margin + 2] < 60);
        AssertTokenNowhere();
    }

    [Fact]
    public void Sign_out_removes_the_badge_and_the_next_user_gets_their_own()
    {
        var s = SignInScene.Build(withBadge: true);
        UntilLoginPageLoaded(s);
        PageSends(s, SignInScene.Message(userId: "101", email: "ada@expora.test"));
        UntilIdle(s);
        // Taken before the sign-out, so that the change of revision can be seen without waiting
        // for the file work.
        var revision = s.Badge!.Revision;

        s.Handler.Logout();

        Assert.False(s.Badge.IsReady); // at once: no screen shows the old user's badge any more
        Assert.NotEqual(revision, s.Badge.Revision);
        // IsReady drops during Logout itself, but the file is only sure to be gone once the badge
        // is idle, so the disk is checked after this wait.
        UntilIdle(s);
        Assert.False(File.Exists(BadgePath));

        // The sign-out brings the login page up again, and the second user's message has to wait
        // until it has loaded.
        UntilLoginPageLoaded(s);
        PageSends(s, SignInScene.Message(userId: "104", email: "nuovo@expora.test"));
        UntilIdle(s);
        Assert.Equal("EXPORA:104:nuovo@expora.test", Scan().Text);
    }

    /// <summary>
    /// Both cases leave a stored token that cannot be decrypted: one was encrypted properly but its
    /// key file is gone, the other has the right prefix before bytes that were never encrypted.
    /// Start-up must treat either as a sign-out and clear the badge and the record, though nobody
    /// called Logout.
    /// </summary>
    [Theory]
    [InlineData("key lost")]
    [InlineData("token unreadable")]
    public void An_implicit_sign_out_removes_the_badge_and_the_record_too(string what)
    {
        // What an earlier run left, written before this run's engine opens anything.
        var earlier = new Logger();
        // A separate Preferences and Logger stand for the earlier run, so this set-up writes
        // nothing to the log of the engine under test.
        var prefs = new Preferences(DataDir, earlier);
        prefs.SetString("user_id", "102");
        prefs.SetString("email", "giornalista@expora.test");
        prefs.SetString("authenticationToken", what == "key lost"
            ? new CredentialStore(DataDir, earlier).Protect(SignInScene.Token)
            : "enc:v1:" + Convert.ToBase64String(new byte[40]));
        Assert.True(prefs.Save());
        // Has to follow Protect above, which needs the key to encrypt the token.
        if (what == "key lost") File.Delete(Path.Combine(DataDir, "keys", "token.key"));
        // Not a real picture: the test only asks whether the file is still there.
        File.WriteAllBytes(BadgePath, [1, 2, 3]);

        var s = SignInScene.Build(withBadge: true);
        Frames(1);
        UntilIdle(s);

        Assert.Equal(LoginStates.ShowLoginPage, s.Manager.State);
        Assert.False(s.Badge!.IsReady);
        Assert.False(File.Exists(BadgePath));
        Assert.Equal(0, StoredPreferences().Count);
    }

    [Theory]
    [InlineData(false, true)]  // signed in, picture gone: made again
    [InlineData(true, false)]  // signed in, picture there: left alone
    public void At_start_a_signed_in_user_gets_the_badge_back_when_it_is_missing(bool pictureThere, bool written)
    {
        Engine.Preferences.SetString("user_id", "102");
        Engine.Preferences.SetString("email", "giornalista@expora.test");
        StoreTokenBeforeStart();
        // Three bytes that no badge writer would produce, so an unchanged file can be told from a
        // rewritten one below.
        if (pictureThere) File.WriteAllBytes(BadgePath, [1, 2, 3]);
        var leftover = Path.Combine(DataDir, ".QRCodeTexture.jpg.1234.abcd1234.tmp"); // a write a kill cut short
        File.WriteAllBytes(leftover, [9]);

        var s = SignInScene.Build(withBadge: true);
        Frames(1);
        UntilIdle(s);

        Assert.True(s.Badge!.IsReady);
        // IsReady is true in both cases, so the log line is what tells a new write from a picture
        // left alone.
        Assert.Equal(written, Messages.Contains("E-badge saved"));
        if (written) Assert.Equal("EXPORA:102:giornalista@expora.test", Scan().Text);
        else Assert.Equal([1, 2, 3], File.ReadAllBytes(BadgePath));
        Assert.Equal(!written, File.Exists(leftover)); // cleared by the next write
        // Exactly one file besides temporary ones may match, so a badge saved under a second,
        // similar name would fail here.
        Assert.Single(Directory.EnumerateFiles(DataDir, "*QRCodeTexture*"), f => !f.EndsWith(".tmp", StringComparison.Ordinal));
    }

    [Fact]
    public void The_badge_image_shows_the_saved_picture_once_ready_and_drops_it_at_sign_out()
    {
        var s = SignInScene.Build(withBadge: true);
        var shown = new SceneObject("Badge", rect: true);
        var caption = new SceneObject("Caption", rect: true).AddComponent<Expora.Platform.UI.Label>();
        var image = shown.AddComponent<BadgeImage>();
        image.badge = s.Badge;
        image.captionTxt = caption;
        var picture = shown.GetComponent<Expora.Platform.UI.Image>()!;
        UntilLoginPageLoaded(s);
        Assert.Equal("", picture.Picture);
        Assert.Equal(image.pendingText, caption.Text);

        PageSends(s, SignInScene.Message());
        UntilIdle(s);
        Assert.Equal(BadgePath, picture.Picture);
        Assert.Equal(image.readyText, caption.Text);
        var version = picture.PictureVersion;

        s.Handler.Logout();
        Frames(1);
        Assert.Equal("", picture.Picture); // the next frame no longer shows the signed-out user's badge
        Assert.Equal(image.pendingText, caption.Text);

        UntilLoginPageLoaded(s);
        PageSends(s, SignInScene.Message(userId: "104", email: "nuovo@expora.test"));
        UntilIdle(s);
        Assert.Equal(BadgePath, picture.Picture);
        Assert.NotEqual(version, picture.PictureVersion); // same file, new picture: read again
    }

    [Fact]
    public void Nobody_signed_in_at_start_means_no_badge()
    {
        var s = SignInScene.Build(withBadge: true);
        UntilLoginPageLoaded(s);
        // Waiting for idle first means a badge still being written could not slip past the two
        // checks below.
        UntilIdle(s);
        Assert.False(s.Badge!.IsReady);
        Assert.False(File.Exists(BadgePath));
    }
}

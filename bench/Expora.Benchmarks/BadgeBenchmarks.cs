using BenchmarkDotNet.Attributes;
using Expora.Platform;
using Expora.Platform.Imaging;
using Expora.Platform.UI;

namespace Expora.Benchmarks;

/// <summary>
/// The e-badge: making the QR picture and saving it as a JPEG (durably, on the data folder's
/// disk), which runs off the main thread, and one frame of a screen that shows the saved badge,
/// which must cost what a frame costs and allocate nothing.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class BadgeBenchmarks
{
    private const string Payload = "EXPORA:101:visitatore@expora.test";
    private string folder = null!;
    private string path = null!;
    private Engine engine = null!;

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Environment.CurrentDirectory, "bench-badge-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        path = Path.Combine(folder, "QRCodeTexture.jpg");

        engine = new Engine();
        engine.Application.PersistentDataPath = folder;
        engine.Preferences.SetString("user_id", "101");
        engine.Preferences.SetString("email", "visitatore@expora.test");
        engine.Preferences.SetString("authenticationToken", engine.Credentials.Protect("tok_0123456789abcdef0123456789abcdef"));
        var scene = new SceneBuilder("Main", engine);
        var login = scene.Object("Login");
        scene.Add<AppDB>(login);
        var badge = scene.Add<EBadge>(login);
        var canvas = scene.Object("Canvas", rect: true);
        scene.Add<Canvas>(canvas);
        var shown = scene.Object("Badge", canvas, rect: true);
        scene.Add<Image>(shown);
        scene.Add<BadgeImage>(shown, b => b.badge = badge);
        scene.Load();
        badge.WhenIdle.Wait();
        for (var i = 0; i < 5; i++) engine.Step(1f / 60);
        if (!badge.IsReady) throw new InvalidOperationException("the badge was not saved");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        engine.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark]
    public int RenderQr() => EBadge.Render(Payload, out _).Length;

    [Benchmark]
    public void RenderAndSaveJpeg()
    {
        var pixels = EBadge.Render(Payload, out var size);
        PictureFile.WriteGrayJpeg(path, pixels, size, size, 95);
    }

    [Benchmark]
    public void FrameWithBadgeShown()
    {
        engine.MakeCurrent();
        engine.Step(1f / 60);
    }
}

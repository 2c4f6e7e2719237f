using BenchmarkDotNet.Attributes;
using Expora.Platform;
using Expora.Player.Web;

namespace Expora.Benchmarks;

/// <summary>
/// Decoding one screencast frame (a real Chromium's 405 x 720 JPEG of an animated page) to RGBA
/// pixels, as a web view's decode does off the main thread: TurboJPEG into a reused buffer
/// against the window library's own decoder and its conversion to RGBA (the way before).
/// </summary>
[MemoryDiagnoser]
public class FrameDecodeBenchmarks
{
    private readonly JpegDecoder turbo = new();
    private WebFrame[] frames = [];
    private byte[] pixels = [];
    private int next;

    [GlobalSetup]
    public void Setup()
    {
        frames = ReplayWebBackend.RecordAnimatedFrames(30);
        pixels = GC.AllocateArray<byte>(405 * 720 * 4, pinned: true);
    }

    [GlobalCleanup]
    public void Cleanup() => turbo.Dispose();

    [Benchmark(Baseline = true)]
    public int Raylib()
    {
        var image = WebViewTexture.DecodeImage(frames[next++ % frames.Length].Encoded)!.Value;
        var w = image.Width;
        Raylib_cs.Raylib.UnloadImage(image);
        return w;
    }

    [Benchmark]
    public unsafe int TurboJpeg()
    {
        var encoded = frames[next++ % frames.Length].Encoded;
        if (!turbo.TryReadSize(encoded, out var w, out var h)) return 0;
        fixed (byte* p = pixels) return turbo.TryDecode(encoded, p, w, h) ? w : 0;
    }
}

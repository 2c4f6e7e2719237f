using BenchmarkDotNet.Attributes;
using Raylib_cs;

namespace Expora.Benchmarks;

/// <summary>
/// The main thread's cost per uploaded video frame: one 405 x 228 RGBA picture copied into its
/// texture, as the renderer does when a frame is due. In process, with a hidden window (xvfb-run).
/// </summary>
[MemoryDiagnoser]
[Config(typeof(WindowInProcessConfig))]
public class VideoBenchmarks
{
    private readonly byte[] pixels = new byte[405 * 228 * 4];
    private Texture2D texture;

    [GlobalSetup]
    public void Setup()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(405, 720, "bench");
        var blank = Raylib.GenImageColor(405, 228, new Color((byte)0, (byte)0, (byte)0, (byte)255));
        texture = Raylib.LoadTextureFromImage(blank);
        Raylib.UnloadImage(blank);
        new Random(7).NextBytes(pixels);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Raylib.UnloadTexture(texture);
        Raylib.CloseWindow();
    }

    [Benchmark]
    public void UploadFrame()
    {
        Raylib.UpdateTexture(texture, pixels);
        // Make the driver take the copy now rather than at the next draw.
        Rlgl.DrawRenderBatchActive();
    }
}

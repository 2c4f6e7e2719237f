using System.Runtime.InteropServices;
using Expora.BareWindow;
using Expora.Player;
using Raylib_cs;

namespace Expora.Benchmarks;

/// <summary>
/// Records the quads of one program frame for the bare window to draw again: the frame is drawn
/// into a render batch of its own, and a draw layer after every other one copies what the batch
/// holds before the present draws it.
/// </summary>
internal sealed unsafe partial class FrameRecorder : IDrawLayer
{
    private const int GlTexture2D = 0x0DE1, GlTextureWidth = 0x1000, GlTextureHeight = 0x1001, GlInternalFormat = 0x1003, GlRgb8 = 0x8051, GlRgba8 = 0x8058;

    [LibraryImport("libGL.so.1", EntryPoint = "glBindTexture")]
    private static partial void BindTexture(int target, uint texture);

    [LibraryImport("libGL.so.1", EntryPoint = "glGetTexLevelParameteriv")]
    private static partial void GetTexLevelParameter(int target, int level, int name, out int value);

    /// <summary>The pixels of a texture of this window's, by its name (for <see cref="RecordedFrame.Save"/>).</summary>
    public static Image Picture(uint id)
    {
        BindTexture(GlTexture2D, id);
        GetTexLevelParameter(GlTexture2D, 0, GlTextureWidth, out var width);
        GetTexLevelParameter(GlTexture2D, 0, GlTextureHeight, out var height);
        GetTexLevelParameter(GlTexture2D, 0, GlInternalFormat, out var format);
        BindTexture(GlTexture2D, 0);
        var pixels = format switch
        {
            GlRgba8 => PixelFormat.UncompressedR8G8B8A8,
            GlRgb8 => PixelFormat.UncompressedR8G8B8,
            _ => throw new NotSupportedException($"texture {id} has GL format 0x{format:X}"),
        };
        return Raylib.LoadImageFromTexture(new Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = pixels });
    }

    private RenderBatch* batch;
    private RecordedFrame? recorded;

    public int Order => int.MaxValue;

    /// <summary>Runs <paramref name="frame"/> once and returns what it submitted.</summary>
    public static RecordedFrame Record(PlayerHost host, Action frame)
    {
        var recorder = new FrameRecorder();
        host.AddDrawLayer(recorder);
        var batch = (RenderBatch*)NativeMemory.Alloc((nuint)sizeof(RenderBatch));
        try
        {
            // Room for the whole frame, so nothing is drawn before the copy.
            *batch = Rlgl.LoadRenderBatch(1, 8192);
            Rlgl.SetRenderBatchActive(batch);
            recorder.batch = batch;
            frame();
        }
        finally
        {
            recorder.batch = null;
            Rlgl.SetRenderBatchActive(null);
            Rlgl.UnloadRenderBatch(*batch);
            NativeMemory.Free(batch);
        }
        return recorder.recorded ?? throw new InvalidOperationException("the frame drew no draw layers: nothing recorded");
    }

    public void Draw(PlayerHost host)
    {
        if (batch is null) return;
        // Everything the frame drew is still in the batch: a flush before this would have lost it.
        if (batch->DrawCounter >= 256) throw new InvalidOperationException("the frame filled its render batch; the recording would miss quads");
        recorded = RecordedFrame.Copy(batch);
    }
}

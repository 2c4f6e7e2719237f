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
internal sealed unsafe class FrameRecorder : IDrawLayer
{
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

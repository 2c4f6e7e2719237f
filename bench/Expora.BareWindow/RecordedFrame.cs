using Raylib_cs;

namespace Expora.BareWindow;

/// <summary>
/// The quads a program's frame submitted, copied from Raylib's render batch: every vertex with
/// its texture coordinate and colour, grouped in the batch's draw calls (mode and texture). The
/// bare window submits them again through the same calls, so it draws exactly that frame, with
/// the program's own textures (same process and window).
/// </summary>
public sealed class RecordedFrame
{
    private readonly (DrawMode Mode, uint Texture, int First, int Count)[] draws;
    private readonly float[] positions;
    private readonly float[] texCoords;
    private readonly byte[] colors;

    private RecordedFrame((DrawMode, uint, int, int)[] draws, float[] positions, float[] texCoords, byte[] colors)
    {
        this.draws = draws;
        this.positions = positions;
        this.texCoords = texCoords;
        this.colors = colors;
    }

    /// <summary>Vertices in the recording.</summary>
    public int Vertices => positions.Length / 3;

    /// <summary>Copies what <paramref name="batch"/> holds and has not drawn yet.</summary>
    public static unsafe RecordedFrame Copy(RenderBatch* batch)
    {
        var buffer = batch->VertexBuffer[batch->CurrentBuffer];
        var list = new List<(DrawMode, uint, int, int)>();
        var offset = 0;
        for (var i = 0; i < batch->DrawCounter; i++)
        {
            var d = batch->Draws[i];
            if (d.VertexCount > 0) list.Add((d.Mode, d.TextureId, offset, d.VertexCount));
            offset += d.VertexCount + d.VertexAlignment;
        }
        return new RecordedFrame([.. list],
            new ReadOnlySpan<float>(buffer.Vertices, offset * 3).ToArray(),
            new ReadOnlySpan<float>(buffer.TexCoords, offset * 2).ToArray(),
            new ReadOnlySpan<byte>(buffer.Colors, offset * 4).ToArray());
    }

    /// <summary>Submits the recorded vertices into the active batch, draw call by draw call.</summary>
    public void Submit()
    {
        foreach (var (mode, texture, first, count) in draws)
        {
            Rlgl.SetTexture(texture);
            Rlgl.Begin(mode);
            for (var v = first; v < first + count; v++)
            {
                Rlgl.Color4ub(colors[v * 4], colors[v * 4 + 1], colors[v * 4 + 2], colors[v * 4 + 3]);
                Rlgl.TexCoord2f(texCoords[v * 2], texCoords[v * 2 + 1]);
                Rlgl.Vertex3f(positions[v * 3], positions[v * 3 + 1], positions[v * 3 + 2]);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }
}

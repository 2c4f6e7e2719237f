using Raylib_cs;

namespace Expora.BareWindow;

/// <summary>
/// The quads a program's frame submitted, copied from Raylib's render batch: every vertex with
/// its texture coordinate and colour, grouped in the batch's draw calls (mode and texture). The
/// bare window submits them again through the same calls, so it draws exactly that frame, with
/// the program's own textures (same process and window), or saved with copies of them for a
/// bare window of its own (<see cref="Save"/>, <see cref="Load"/>).
/// </summary>
public sealed class RecordedFrame : IDisposable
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

    /// <summary>The textures the recording draws with.</summary>
    public IEnumerable<uint> Textures => draws.Select(d => d.Texture).Distinct();

    /// <summary>
    /// Writes the recording into <paramref name="folder"/> ("frame.bin"), with each texture as
    /// "texture-ID.png" (<paramref name="picture"/> gives its pixels).
    /// </summary>
    public void Save(string folder, Func<uint, Image> picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        using (var writer = new BinaryWriter(File.Create(Path.Combine(folder, "frame.bin"))))
        {
            writer.Write(draws.Length);
            foreach (var (mode, texture, first, count) in draws)
            {
                writer.Write((int)mode);
                writer.Write(texture);
                writer.Write(first);
                writer.Write(count);
            }
            writer.Write(Vertices);
            foreach (var f in positions) writer.Write(f);
            foreach (var f in texCoords) writer.Write(f);
            writer.Write(colors);
        }
        foreach (var id in Textures)
        {
            var image = picture(id);
            try
            {
                if (!Raylib.ExportImage(image, Path.Combine(folder, $"texture-{id}.png"))) throw new IOException($"texture {id} could not be written to {folder}");
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
    }

    /// <summary>Reads a recording <see cref="Save"/> wrote and loads its textures (the window open); unload them with <see cref="Dispose"/>.</summary>
    public static RecordedFrame Load(string folder)
    {
        using var reader = new BinaryReader(File.OpenRead(Path.Combine(folder, "frame.bin")));
        var draws = new (DrawMode, uint, int, int)[reader.ReadInt32()];
        for (var i = 0; i < draws.Length; i++) draws[i] = ((DrawMode)reader.ReadInt32(), reader.ReadUInt32(), reader.ReadInt32(), reader.ReadInt32());
        var vertices = reader.ReadInt32();
        var positions = new float[vertices * 3];
        for (var i = 0; i < positions.Length; i++) positions[i] = reader.ReadSingle();
        var texCoords = new float[vertices * 2];
        for (var i = 0; i < texCoords.Length; i++) texCoords[i] = reader.ReadSingle();
        var colors = reader.ReadBytes(vertices * 4);
        // The same pictures under this window's own texture names.
        var loaded = new Dictionary<uint, Texture2D>();
        for (var i = 0; i < draws.Length; i++)
        {
            var (mode, id, first, count) = draws[i];
            if (!loaded.TryGetValue(id, out var texture))
            {
                texture = Raylib.LoadTexture(Path.Combine(folder, $"texture-{id}.png"));
                if (!Raylib.IsTextureValid(texture)) throw new InvalidDataException($"{folder}: texture-{id}.png cannot be read");
                Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
                loaded[id] = texture;
            }
            draws[i] = (mode, texture.Id, first, count);
        }
        return new RecordedFrame(draws, positions, texCoords, colors) { owned = [.. loaded.Values] };
    }

    private Texture2D[] owned = [];

    /// <summary>Unloads the textures <see cref="Load"/> made.</summary>
    public void Dispose()
    {
        foreach (var t in owned) Raylib.UnloadTexture(t);
        owned = [];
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

using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Expora.Player.Rendering;

/// <summary>
/// One texture for everything the UI draws: a smooth disc (rounded corners, pies, and its solid
/// middle for plain rectangles) and every label's text, baked once. With one texture a whole
/// frame batches into a single draw call. When the atlas is full it is cleared and the labels
/// bake again as they are drawn.
/// </summary>
internal sealed class UiAtlas : IDisposable
{
    public const int Size = 1024;
    private const int DiscSize = 64;
    private const int Pad = 2;
    private readonly RenderTexture2D target;
    private int x;
    private int y;
    private int rowHeight;

    public UiAtlas()
    {
        target = ColourOnly(Size);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        Clear();
    }

    public Texture2D Texture => target.Texture;

    /// <summary>The render target, for baking inside texture mode.</summary>
    public RenderTexture2D Target => target;

    /// <summary>Changes when the atlas was cleared: baked regions from before are gone.</summary>
    public int Generation { get; private set; }

    /// <summary>The disc's quarter (0 top-left, 1 top-right, 2 bottom-left, 3 bottom-right), in texture coordinates.</summary>
    public static Rectangle DiscQuarter(int quarter)
    {
        const float half = DiscSize / 2f;
        return new Rectangle(quarter % 2 * half, quarter / 2 * half, half, half);
    }

    /// <summary>A patch of the disc's solid middle.</summary>
    public static Rectangle Solid => new(DiscSize / 2f - 4, DiscSize / 2f - 4, 8, 8);

    /// <summary>
    /// Room for a <paramref name="w"/> x <paramref name="h"/> bake. <paramref name="drawAt"/> is
    /// where to draw it inside texture mode; <paramref name="source"/> what to sample afterwards.
    /// </summary>
    public bool TryAllocate(int w, int h, out Rectangle drawAt, out Rectangle source)
    {
        drawAt = source = default;
        if (w <= 0 || h <= 0 || w > Size || h > Size - DiscSize - Pad) return false;
        if (x + w > Size)
        {
            y += rowHeight + Pad;
            x = 0;
            rowHeight = 0;
        }
        // The disc sits in the texture's first rows, which texture mode draws at the bottom.
        if (y + h > Size - DiscSize - Pad) return false;
        drawAt = new Rectangle(x, y, w, h);
        // Render textures are stored bottom-up: sample the region flipped.
        source = new Rectangle(x, Size - y - h, w, -h);
        x += w + Pad;
        rowHeight = Math.Max(rowHeight, h);
        return true;
    }

    /// <summary>Empties the atlas (but for the disc); every earlier region is gone.</summary>
    public unsafe void Clear()
    {
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new RlColor(255, 255, 255, 0));
        Raylib.EndTextureMode();
        var pixels = new byte[DiscSize * DiscSize * 4];
        for (var py = 0; py < DiscSize; py++)
        {
            for (var px = 0; px < DiscSize; px++)
            {
                // Coverage of the pixel by a disc filling the square, with a soft one-pixel edge.
                var dx = px + 0.5f - DiscSize / 2f;
                var dy = py + 0.5f - DiscSize / 2f;
                var a = Math.Clamp(DiscSize / 2f - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0f, 1f);
                var i = (py * DiscSize + px) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)MathF.Round(a * 255);
            }
        }
        fixed (byte* data = pixels) Raylib.UpdateTextureRec(target.Texture, new Rectangle(0, 0, DiscSize, DiscSize), data);
        x = y = rowHeight = 0;
        Generation++;
    }

    /// <summary>
    /// A render texture without the depth buffer the window library adds to its own: the UI
    /// never tests depth, and that buffer, cleared with the colour, is 4 MiB of memory with
    /// software GL. The library's own where the driver will not take it.
    /// </summary>
    private static unsafe RenderTexture2D ColourOnly(int size)
    {
        var framebuffer = Rlgl.LoadFramebuffer();
        if (framebuffer == 0) return Raylib.LoadRenderTexture(size, size);
        Rlgl.EnableFramebuffer(framebuffer);
        var texture = Rlgl.LoadTexture(null, size, size, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(framebuffer, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        var complete = Rlgl.FramebufferComplete(framebuffer);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            Rlgl.UnloadFramebuffer(framebuffer);
            Rlgl.UnloadTexture(texture);
            return Raylib.LoadRenderTexture(size, size);
        }
        return new RenderTexture2D
        {
            Id = framebuffer,
            Texture = new Texture2D { Id = texture, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
    }

    public void Dispose() => Raylib.UnloadRenderTexture(target);
}

using System.Numerics;
using Expora.Player.Rendering;
using Raylib_cs;

namespace Expora.Player.Tests.Rendering;

/// <summary>A quad cut to a rectangle must paint exactly what the same quad under a scissor does.</summary>
[Collection("Window")]
public sealed class QuadClipTests
{
    public static TheoryData<Rectangle, Rectangle, Rectangle> Cases => new()
    {
        // source, dest, clip (whole pixels, as the renderer's are)
        // A scaled picture cut on the right: a horizontal fill.
        { new Rectangle(0, 0, 64, 64), new Rectangle(10.5f, 20.25f, 150, 90), new Rectangle(10, 20, 73, 91) },
        // Cut on all four sides: a field's text scrolled past both edges.
        { new Rectangle(8, 4, 40, 50), new Rectangle(-30, 10, 220, 60), new Rectangle(5, 22, 120, 31) },
        // A flipped source (a render texture's region, as a baked label is): cut on the left and bottom.
        { new Rectangle(6, 10, 50, -40), new Rectangle(20, 30, 200, 80), new Rectangle(60, 30, 200, 50) },
        // Flipped the other way too.
        { new Rectangle(60, 2, -50, 60), new Rectangle(0, 0, 160, 120), new Rectangle(40, 15, 90, 70) },
        // Wholly inside the clip: unchanged.
        { new Rectangle(0, 0, 64, 64), new Rectangle(30, 30, 40, 40), new Rectangle(0, 0, 200, 200) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_cut_quad_paints_what_a_scissored_one_does(Rectangle source, Rectangle dest, Rectangle clip)
    {
        Raylib.InitWindow(260, 200, "clip");
        try
        {
            // Every texel different, filtered: a source cut at the wrong place shows.
            var image = Raylib.GenImageColor(64, 64, Color.Black);
            for (var y = 0; y < 64; y++)
            {
                for (var x = 0; x < 64; x++) Raylib.ImageDrawPixel(ref image, x, y, new Color((byte)(x * 4), (byte)(y * 4), (byte)((x * 7 + y * 13) % 256), (byte)255));
            }
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            var tint = new Color(255, 255, 255, 200);

            var scissored = Frame(() =>
            {
                Raylib.BeginScissorMode((int)clip.X, (int)clip.Y, (int)clip.Width, (int)clip.Height);
                Raylib.DrawTexturePro(texture, source, dest, Vector2.Zero, 0, tint);
                Raylib.EndScissorMode();
            });
            var cut = Frame(() =>
            {
                var (s, d) = (source, dest);
                if (QuadClip.Cut(ref s, ref d, clip)) Raylib.DrawTexturePro(texture, s, d, Vector2.Zero, 0, tint);
            });
            Raylib.UnloadTexture(texture);

            Assert.Equal(scissored.Length, cut.Length);
            var worst = 0;
            for (var i = 0; i < cut.Length; i++) worst = Math.Max(worst, Math.Abs(cut[i] - scissored[i]));
            // Texture coordinates interpolated over a smaller quad may round a hair differently.
            Assert.True(worst <= 2, $"a channel differs by {worst}");
            Assert.Contains(cut, b => b != 244 && b != 245 && b != 247 && b != 255);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    [Fact]
    public void A_quad_outside_the_clip_is_dropped()
    {
        var (s, d) = (new Rectangle(0, 0, 8, 8), new Rectangle(100, 100, 20, 20));
        Assert.False(QuadClip.Cut(ref s, ref d, new Rectangle(0, 0, 100, 300)));
    }

    private static byte[] Frame(Action draw)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(244, 245, 247, 255));
        draw();
        Rlgl.DrawRenderBatchActive();
        var shot = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        try
        {
            var bytes = new byte[shot.Width * shot.Height * 4];
            unsafe { new ReadOnlySpan<byte>(shot.Data, bytes.Length).CopyTo(bytes); }
            return bytes;
        }
        finally
        {
            Raylib.UnloadImage(shot);
        }
    }
}

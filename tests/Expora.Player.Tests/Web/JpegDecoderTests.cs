/*
 * Checks JpegDecoder against a picture made in memory with SkiaSharp, so no image file is needed.
 * TwoColours encodes a 64 x 32 JPEG; one test decodes it and compares two pixels, the other feeds
 * the decoder text and a shortened copy. Both read the size first, because the caller must supply
 * the output buffer.
 */
using Expora.Player.Web;
using SkiaSharp;

namespace Expora.Player.Tests.Web;

public sealed class JpegDecoderTests
{
    private const int Width = 64;
    private const int Height = 32;

    /// <summary>A JPEG, red on the left half and blue on the right, as a browser's frame would come.</summary>
    private static byte[] TwoColours()
    {
        using var bitmap = new SKBitmap(Width, Height, SKColorType.Rgba8888, SKAlphaType.Opaque);
        // The canvas is disposed at the end of this block, so drawing is over before the bitmap is
        // encoded.
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(new SKColor(220, 30, 30));
            using var blue = new SKPaint { Color = new SKColor(30, 30, 220) };
            canvas.DrawRect(Width / 2, 0, Width / 2, Height, blue);
        }
        using var data = bitmap.Encode(SKEncodedImageFormat.Jpeg, 90);
        return data.ToArray();
    }

    [Fact]
    public unsafe void Decodes_a_jpeg_to_rgba_rows_top_to_bottom()
    {
        Assert.True(JpegDecoder.Available, "libturbojpeg0 is installed by scripts/deps.sh");
        using var decoder = new JpegDecoder();
        var jpeg = TwoColours();

        Assert.True(decoder.TryReadSize(jpeg, out var w, out var h));
        Assert.Equal((Width, Height), (w, h));
        // Four bytes for each pixel: 64 * 32 * 4 = 8192.
        var rgba = new byte[w * h * 4];
        fixed (byte* p = rgba) Assert.True(decoder.TryDecode(jpeg, p, w, h));

        void AssertNear(int x, int y, (int R, int G, int B) expected)
        {
            // Rows follow each other without padding: (8, 4) starts at byte (4 * 64 + 8) * 4 =
            // 1056.
            var i = (y * w + x) * 4;
            // JPEG is lossy, so each colour channel may be off by 12; alpha must be exactly 255.
            Assert.InRange(rgba[i], expected.R - 12, expected.R + 12);
            Assert.InRange(rgba[i + 1], expected.G - 12, expected.G + 12);
            Assert.InRange(rgba[i + 2], expected.B - 12, expected.B + 12);
            Assert.Equal(255, rgba[i + 3]);
        }
        AssertNear(8, 4, (220, 30, 30));
        AssertNear(Width - 8, Height - 4, (30, 30, 220));
    }

    [Fact]
    public unsafe void Refuses_what_is_not_a_whole_jpeg()
    {
        using var decoder = new JpegDecoder();
        Assert.False(decoder.TryReadSize("not a picture at all"u8, out _, out _));

        // A frame cut short: its header reads, the picture does not (it is not shown half drawn).
        var cut = TwoColours()[..^200];
        // Cutting 200 bytes from the end leaves the header at the start intact, so the size still
        // reads.
        Assert.True(decoder.TryReadSize(cut, out var w, out var h));
        var rgba = new byte[w * h * 4];
        fixed (byte* p = rgba) Assert.False(decoder.TryDecode(cut, p, w, h));
    }
}

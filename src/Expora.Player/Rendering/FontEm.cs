using System.Buffers.Binary;

namespace Expora.Player.Rendering;

/// <summary>
/// How a font file's size in the window library relates to a page's: the library sizes a font
/// by its line (ascender to descender), CSS by its em. For DejaVu Sans the line is 1.164 em, so
/// text baked at the nominal size stood 14 % smaller than a page's text of the same size.
/// </summary>
internal static class FontEm
{
    /// <summary>Line height over em size from the font's 'head' and 'hhea' tables; 1 when they cannot be read.</summary>
    public static float LinePerEm(string path)
    {
        try
        {
            var bytes = File.ReadAllBytes(path);
            ReadOnlySpan<byte> font = bytes;
            // A collection's first face.
            if (font.Length >= 16 && font[..4].SequenceEqual("ttcf"u8)) font = font[(int)BinaryPrimitives.ReadUInt32BigEndian(font[12..])..];
            if (!Table(font, "head"u8, out var head) || !Table(font, "hhea"u8, out var hhea) || head.Length < 20 || hhea.Length < 8) return 1f;
            var unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan()[(head.Offset + 18)..]);
            var ascent = BinaryPrimitives.ReadInt16BigEndian(bytes.AsSpan()[(hhea.Offset + 4)..]);
            var descent = BinaryPrimitives.ReadInt16BigEndian(bytes.AsSpan()[(hhea.Offset + 6)..]);
            var ratio = unitsPerEm > 0 ? (ascent - descent) / (float)unitsPerEm : 1f;
            return ratio is > 0.5f and < 3f ? ratio : 1f;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException)
        {
            return 1f;
        }
    }

    /// <summary>A table's place in the file (offsets count from the file's start, as the directory gives them).</summary>
    private static bool Table(ReadOnlySpan<byte> font, ReadOnlySpan<byte> tag, out (int Offset, int Length) table)
    {
        table = default;
        if (font.Length < 12) return false;
        var count = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        for (var i = 0; i < count && 12 + 16 * i + 16 <= font.Length; i++)
        {
            var entry = font.Slice(12 + 16 * i, 16);
            if (!entry[..4].SequenceEqual(tag)) continue;
            table = ((int)BinaryPrimitives.ReadUInt32BigEndian(entry[8..]), (int)BinaryPrimitives.ReadUInt32BigEndian(entry[12..]));
            return true;
        }
        return false;
    }
}

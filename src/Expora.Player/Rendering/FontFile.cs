namespace Expora.Player.Rendering;

/// <summary>Tells a font file by its first bytes: the window library would silently draw with its own tiny font instead.</summary>
internal static class FontFile
{
    /// <summary>True for TrueType (00 01 00 00, "true"), OpenType ("OTTO") and font collections ("ttcf").</summary>
    public static bool IsFont(string path)
    {
        Span<byte> head = stackalloc byte[4];
        try
        {
            using var stream = File.OpenRead(path);
            if (stream.ReadAtLeast(head, 4, throwOnEndOfStream: false) < 4) return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        return head.SequenceEqual((ReadOnlySpan<byte>)[0, 1, 0, 0]) || head.SequenceEqual("true"u8) || head.SequenceEqual("OTTO"u8) || head.SequenceEqual("ttcf"u8);
    }
}

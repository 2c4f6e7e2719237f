using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Unicode;

namespace Expora.Platform;

/// <summary>Where in a text file something is, as people count it: line and column, from 1.</summary>
public static class TextPlace
{
    /// <summary>"line L, column C" of the first byte that is not UTF-8, or null when all of it is.</summary>
    public static string? FirstInvalidUtf8(ReadOnlySpan<byte> text)
    {
        if (Utf8.IsValid(text)) return null;
        var at = 0;
        while (at < text.Length)
        {
            if (Rune.DecodeFromUtf8(text[at..], out _, out var length) == OperationStatus.Done) at += length;
            else break;
        }
        return Of(text, at);
    }

    /// <summary>"line L, column C" of byte <paramref name="offset"/> (columns count bytes).</summary>
    public static string Of(ReadOnlySpan<byte> text, int offset)
    {
        var before = text[..Math.Min(offset, text.Length)];
        var line = before.Count((byte)'\n') + 1;
        var column = offset - (before.LastIndexOf((byte)'\n') + 1) + 1;
        return string.Create(CultureInfo.InvariantCulture, $"line {line}, column {column}");
    }
}

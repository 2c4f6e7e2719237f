using SkiaSharp;

namespace Expora.Platform.Imaging;

/// <summary>
/// Picture files the app makes at run time. Writes are atomic (a temporary file renamed over
/// the old one), so a reader never meets half a picture, and readable by the user only, since
/// such a picture may name the user. Safe to call from any thread.
/// </summary>
public static class PictureFile
{
    /// <summary>Writes an 8-bit grey picture (rows top to bottom) as a JPEG of <paramref name="quality"/> (1 to 100).</summary>
    public static void WriteGrayJpeg(string path, ReadOnlySpan<byte> pixels, int width, int height, int quality)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentOutOfRangeException.ThrowIfNotEqual(pixels.Length, width * height, nameof(pixels));
        ArgumentOutOfRangeException.ThrowIfLessThan(quality, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(quality, 100);

        var info = new SKImageInfo(width, height, SKColorType.Gray8, SKAlphaType.Opaque);
        using var image = SKImage.FromPixelCopy(info, pixels, width)
            ?? throw new IOException($"The picture for '{path}' could not be made ({width} x {height}).");
        using var data = image.Encode(SKEncodedImageFormat.Jpeg, quality)
            ?? throw new IOException($"The picture for '{path}' could not be encoded as JPEG.");

        var folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
        Directory.CreateDirectory(folder);
        var prefix = "." + Path.GetFileName(path) + ".";
        RemoveLeftovers(folder, prefix);
        var temp = Path.Combine(folder, prefix + Environment.ProcessId + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var stream = new FileStream(temp, options))
            {
                data.SaveTo(stream);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Reads a picture file as 8-bit grey pixels, rows top to bottom; null when it is missing or not a picture.</summary>
    public static byte[]? ReadGray(string path, out int width, out int height)
    {
        width = height = 0;
        if (!File.Exists(path)) return null;
        using var decoded = SKBitmap.Decode(path);
        if (decoded is null) return null;
        var info = new SKImageInfo(decoded.Width, decoded.Height, SKColorType.Gray8, SKAlphaType.Opaque);
        using var gray = new SKBitmap(info);
        if (!decoded.CopyTo(gray, SKColorType.Gray8)) return null;
        width = gray.Width;
        height = gray.Height;
        var pixels = new byte[width * height];
        for (var y = 0; y < height; y++) gray.GetPixelSpan().Slice(y * gray.RowBytes, width).CopyTo(pixels.AsSpan(y * width, width));
        return pixels;
    }

    /// <summary>A regular file is there (a FIFO or a link in its place is not a picture: it would hold up whoever reads it).</summary>
    public static bool Exists(string path) =>
        FileStatus.IsSupported ? FileStatus.OfPath(path) is { Kind: FileStatusKind.File } : File.Exists(path);

    /// <summary>Something other than a regular file stands at <paramref name="path"/>: what it is, else null.</summary>
    public static string? NotAPicture(string path) => FileStatus.IsSupported
        ? FileStatus.OfPath(path) switch
        {
            null or { Kind: FileStatusKind.File } => null,
            { Kind: FileStatusKind.SymbolicLink } => "a symbolic link",
            { Kind: FileStatusKind.Folder } => "a folder",
            _ => "not a regular file (a FIFO or a device)",
        }
        : null;

    /// <summary>Removes the file; true when it was there.</summary>
    public static bool Delete(string path)
    {
        // The entry itself, whatever it is (a planted link or FIFO too; never what a link points at).
        if (FileStatus.IsSupported ? FileStatus.OfPath(path) is null : !File.Exists(path)) return false;
        File.Delete(path);
        return true;
    }

    /// <summary>Temporary files of earlier writes that never finished (a killed program); this write replaces them.</summary>
    private static void RemoveLeftovers(string folder, string prefix)
    {
        foreach (var leftover in Directory.EnumerateFiles(folder, prefix + "*.tmp")) TryDelete(leftover);
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

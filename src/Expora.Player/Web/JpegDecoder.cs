using System.Runtime.InteropServices;

namespace Expora.Player.Web;

/// <summary>
/// JPEG to RGBA through libjpeg-turbo's TurboJPEG library (Debian's libturbojpeg0): about three
/// times as fast as the window library's own decoder, and straight to the window's pixel format.
/// One decoder per thread that decodes; not thread-safe.
/// </summary>
internal sealed partial class JpegDecoder : IDisposable
{
    private const string Library = "libturbojpeg.so.0";
    private const int PixelFormatRgba = 7;

    private nint handle;

    /// <summary>Whether the library is there (looked up once).</summary>
    public static bool Available => LibraryPresent.Value;

    private static readonly Lazy<bool> LibraryPresent = new(() =>
    {
        if (!NativeLibrary.TryLoad(Library, out var lib)) return false;
        NativeLibrary.Free(lib);
        return true;
    });

    /// <summary>The width and height of a JPEG, or false when it is not one the library reads.</summary>
    public unsafe bool TryReadSize(ReadOnlySpan<byte> jpeg, out int width, out int height)
    {
        width = height = 0;
        if (!Open()) return false;
        int w, h, subsampling, colorspace;
        fixed (byte* data = jpeg)
        {
            if (DecompressHeader3(handle, data, (nuint)jpeg.Length, &w, &h, &subsampling, &colorspace) != 0) return false;
        }
        width = w;
        height = h;
        return true;
    }

    /// <summary>Decodes <paramref name="jpeg"/> into <paramref name="rgba"/> (width x height x 4 bytes, rows top to bottom).</summary>
    public unsafe bool TryDecode(ReadOnlySpan<byte> jpeg, byte* rgba, int width, int height)
    {
        if (!Open()) return false;
        fixed (byte* data = jpeg)
        {
            return Decompress2(handle, data, (nuint)jpeg.Length, rgba, width, width * 4, height, PixelFormatRgba, 0) == 0;
        }
    }

    private bool Open()
    {
        if (handle == 0) handle = InitDecompress();
        return handle != 0;
    }

    public void Dispose()
    {
        if (handle != 0) _ = Destroy(handle);
        handle = 0;
    }

    [LibraryImport(Library, EntryPoint = "tjInitDecompress")]
    private static partial nint InitDecompress();

    [LibraryImport(Library, EntryPoint = "tjDecompressHeader3")]
    private static unsafe partial int DecompressHeader3(nint handle, byte* jpeg, nuint size, int* width, int* height, int* subsampling, int* colorspace);

    [LibraryImport(Library, EntryPoint = "tjDecompress2")]
    private static unsafe partial int Decompress2(nint handle, byte* jpeg, nuint size, byte* rgba, int width, int pitch, int height, int pixelFormat, int flags);

    [LibraryImport(Library, EntryPoint = "tjDestroy")]
    private static partial int Destroy(nint handle);
}

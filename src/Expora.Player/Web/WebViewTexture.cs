using System.Runtime.InteropServices;
using Expora.Platform;
using Raylib_cs;

namespace Expora.Player.Web;

/// <summary>
/// The picture of one web view: the newest frame of its page is decoded on the thread pool as
/// soon as it lands (not at the next frame of the window) and uploaded by the first window frame
/// after that; frames that land while one decodes are skipped to the newest. The texture is its
/// own thread-pool work item, so queueing a decode allocates nothing, and decoded pictures reach
/// the window through a triple buffer of pixel buffers that are reused, so a frame never waits
/// for a decode (nor allocates for the wait, as a contended lock does).
/// </summary>
internal sealed class WebViewTexture : IThreadPoolWorkItem, IDisposable
{
    private readonly TripleBuffer<Picture> pictures = new();
    // 1 while a decode is queued or running: one at a time, whichever thread offers the frame.
    // Left at 1 once the pictures are freed after disposal, so no decode starts again.
    private int decoding;
    private WebFrame? toDecode;
    private long requested;
    private readonly Func<WebFrame?>? newest;
    private readonly Action? decoded;
    // Used by one decode at a time.
    private readonly JpegDecoder? jpeg = JpegDecoder.Available ? new JpegDecoder() : null;
    private Texture2D texture;
    private volatile bool disposed;
    private bool filtered;

    /// <summary>RGBA pixels in a buffer the slot keeps for the next picture.</summary>
    private struct Picture
    {
        public nint Pixels;
        public nuint Capacity;
        public int Width;
        public int Height;
        // Holds a picture the window has not uploaded.
        public bool Fresh;
        public WebFrame? Frame;
        public double DecodedAt;
    }

    public WebViewTexture() { }

    /// <summary>
    /// A texture whose decodes start on any thread when <paramref name="newest"/> has a frame it
    /// has not seen; <paramref name="decoded"/> is told (on the decoding thread) when a picture is ready.
    /// </summary>
    public WebViewTexture(Func<WebFrame?> newest, Action? decoded = null)
    {
        this.newest = newest;
        this.decoded = decoded;
    }

    public bool HasTexture { get; private set; }

    /// <summary>The texture holds a picture of a page (not the blank one left when a page is forgotten).</summary>
    public bool ShowsPage => HasTexture && OnTexture.Frame is { Blank: false };

    public Texture2D Texture => texture;

    /// <summary>A decoded picture is waiting for <see cref="Update"/>.</summary>
    public bool PictureWaiting => pictures.HasFresh;

    /// <summary>Frames uploaded so far.</summary>
    public long Uploads { get; private set; }

    /// <summary>The version of the frame on the texture.</summary>
    public long Version { get; private set; }

    /// <summary>The frame on the texture, when its decode ended and when it was uploaded (Unix ms), for the lag report.</summary>
    internal (WebFrame? Frame, double DecodedAt, double UploadedAt) OnTexture { get; private set; }

    /// <summary>Bilinear filtering when the texture is drawn scaled, none when pixel for pixel.</summary>
    public void UseFilter(bool filter)
    {
        if (!HasTexture || filter == filtered) return;
        filtered = filter;
        Raylib.SetTextureFilter(texture, filter ? TextureFilter.Bilinear : TextureFilter.Point);
    }

    /// <summary>Starts decoding <paramref name="frame"/> unless it is the one decoded last or a decode is under way. Any thread.</summary>
    public void Offer(WebFrame? frame)
    {
        if (frame is null || frame.Version == Interlocked.Read(ref requested)) return;
        if (Interlocked.CompareExchange(ref decoding, 1, 0) != 0) return;
        if (disposed || frame.Version == Interlocked.Read(ref requested))
        {
            EndDecode();
            return;
        }
        Interlocked.Exchange(ref requested, frame.Version);
        toDecode = frame;
        ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

    /// <summary>Offers the newest frame (a page's frame-landed handler).</summary>
    public void OfferNewest()
    {
        if (newest is not null && !disposed) Offer(newest());
    }

    /// <summary>Main thread, once per drawn frame: starts decoding a newer frame if none has, uploads a decoded one.</summary>
    public void Update(WebFrame? latest)
    {
        Offer(latest);
        if (disposed || !pictures.TryTake()) return;
        ref var picture = ref pictures.Front;
        if (!picture.Fresh) return;
        picture.Fresh = false;
        Upload(in picture);
        Version = picture.Frame!.Version;
        OnTexture = (picture.Frame, picture.DecodedAt, UnixMs());
    }

    private unsafe void Upload(in Picture picture)
    {
        if (HasTexture && texture.Width == picture.Width && texture.Height == picture.Height)
        {
            Raylib.UpdateTexture(texture, (void*)picture.Pixels);
        }
        else
        {
            if (HasTexture) Raylib.UnloadTexture(texture);
            var image = new Image { Data = (void*)picture.Pixels, Width = picture.Width, Height = picture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib.LoadTextureFromImage(image);
            filtered = false;
            HasTexture = Raylib.IsTextureValid(texture);
        }
        Uploads++;
    }

    void IThreadPoolWorkItem.Execute()
    {
        var frame = toDecode;
        toDecode = null;
        if (frame is not null) Decode(frame);
        EndDecode();
        // A frame that landed while this one decoded was skipped: take the newest now.
        if (newest is not null && !disposed) Offer(newest());
    }

    /// <summary>Decodes a PNG or JPEG frame to RGBA pixels and hands it to the window (the decoding thread).</summary>
    internal void Decode(WebFrame frame)
    {
        if (disposed) return;
        // A picture the window never took is simply overwritten by this newer one.
        ref var slot = ref pictures.Back;
        if (!DecodeInto(ref slot, frame.Encoded)) return;
        slot.Fresh = true;
        slot.Frame = frame;
        slot.DecodedAt = UnixMs();
        pictures.Publish();
        decoded?.Invoke();
    }

    private unsafe bool DecodeInto(ref Picture slot, byte[] encoded)
    {
        // The screencast's JPEGs through TurboJPEG; screenshots (PNG), or JPEGs without it, through Raylib.
        var isJpeg = encoded.Length > 2 && encoded[0] == 0xFF && encoded[1] == 0xD8;
        if (isJpeg && jpeg is not null && jpeg.TryReadSize(encoded, out var w, out var h) && w > 0 && h > 0)
        {
            Reserve(ref slot, w, h);
            return jpeg.TryDecode(encoded, (byte*)slot.Pixels, w, h);
        }
        if (DecodeImage(encoded) is not { } image) return false;
        try
        {
            Reserve(ref slot, image.Width, image.Height);
            var size = (long)image.Width * image.Height * 4;
            Buffer.MemoryCopy(image.Data, (void*)slot.Pixels, size, size);
            return true;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Makes the slot's buffer hold a picture of this size (grown only when too small).</summary>
    private static unsafe void Reserve(ref Picture slot, int width, int height)
    {
        var size = (nuint)width * (nuint)height * 4;
        if (slot.Capacity < size)
        {
            NativeMemory.Free((void*)slot.Pixels);
            slot.Pixels = (nint)NativeMemory.Alloc(size);
            slot.Capacity = size;
        }
        slot.Width = width;
        slot.Height = height;
    }

    private void EndDecode()
    {
        Volatile.Write(ref decoding, 0);
        FreeIfDisposed();
    }

    // Whoever finds the texture disposed with no decode running frees the pictures, once.
    private unsafe void FreeIfDisposed()
    {
        if (!disposed || Interlocked.CompareExchange(ref decoding, 1, 0) != 0) return;
        foreach (ref var picture in pictures.All)
        {
            NativeMemory.Free((void*)picture.Pixels);
            picture = default;
        }
        jpeg?.Dispose();
    }

    /// <summary>RGBA pixels of an encoded picture through Raylib, or null when it is not one Raylib reads.</summary>
    internal static unsafe Image? DecodeImage(byte[] encoded)
    {
        // The file type as a literal: Raylib-cs's string overload would allocate for every frame.
        var type = encoded.Length > 3 && encoded[0] == 0x89 && encoded[1] == (byte)'P' ? ".png\0"u8 : ".jpg\0"u8;
        Image image;
        fixed (byte* t = type)
        fixed (byte* data = encoded)
        {
            image = Raylib.LoadImageFromMemory((sbyte*)t, data, encoded.Length);
        }
        if (!Raylib.IsImageValid(image)) return null;
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        return image;
    }

    private static double UnixMs() => (DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;

    /// <summary>Main thread. A decode under way frees the pictures when it ends.</summary>
    public void Dispose()
    {
        disposed = true;
        FreeIfDisposed();
        if (HasTexture) Raylib.UnloadTexture(texture);
        HasTexture = false;
    }
}

using Expora.Platform;
using Raylib_cs;

namespace Expora.Player.Web;

/// <summary>
/// The picture of one web view: the newest frame of its page is decoded on the thread pool as
/// soon as it lands (not at the next frame of the window) and uploaded by the first window frame
/// after that; frames that land while one decodes are skipped to the newest. The texture is its
/// own thread-pool work item, so queueing a decode allocates nothing, and decoded pictures reach
/// the window through a triple buffer, so a frame never waits for a decode (nor allocates for
/// the wait, as a contended lock does).
/// </summary>
internal sealed class WebViewTexture : IThreadPoolWorkItem, IDisposable
{
    private readonly TripleBuffer<Decoded> pictures = new();
    // 1 while a decode is queued or running: one at a time, whichever thread offers the frame.
    // Left at 1 once the pictures are freed after disposal, so no decode starts again.
    private int decoding;
    private WebFrame? toDecode;
    private long requested;
    private readonly Func<WebFrame?>? newest;
    private readonly Action? decoded;
    private Texture2D texture;
    private volatile bool disposed;
    private bool filtered;

    private struct Decoded
    {
        public Image Image;
        public bool Valid;
        public WebFrame Frame;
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
        if (!picture.Valid) return;
        Upload(picture.Image);
        Version = picture.Frame.Version;
        OnTexture = (picture.Frame, picture.DecodedAt, UnixMs());
        // Its pixels are on the texture now; the slot goes back empty.
        Raylib.UnloadImage(picture.Image);
        picture = default;
    }

    private void Upload(Image image)
    {
        if (HasTexture && texture.Width == image.Width && texture.Height == image.Height)
        {
            unsafe { Raylib.UpdateTexture(texture, image.Data); }
        }
        else
        {
            if (HasTexture) Raylib.UnloadTexture(texture);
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
        if (disposed || DecodeImage(frame.Encoded) is not { } image) return;
        ref var slot = ref pictures.Back;
        // A picture the window never took: a newer one replaces it.
        if (slot.Valid) Raylib.UnloadImage(slot.Image);
        slot = new Decoded { Image = image, Valid = true, Frame = frame, DecodedAt = UnixMs() };
        pictures.Publish();
        decoded?.Invoke();
    }

    private void EndDecode()
    {
        Volatile.Write(ref decoding, 0);
        FreeIfDisposed();
    }

    // Whoever finds the texture disposed with no decode running frees the pictures, once.
    private void FreeIfDisposed()
    {
        if (!disposed || Interlocked.CompareExchange(ref decoding, 1, 0) != 0) return;
        foreach (ref var picture in pictures.All)
        {
            if (picture.Valid) Raylib.UnloadImage(picture.Image);
            picture = default;
        }
    }

    /// <summary>RGBA pixels of an encoded picture, or null when it is not one Raylib reads.</summary>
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

    /// <summary>Main thread. A decode under way frees its picture when it ends.</summary>
    public void Dispose()
    {
        disposed = true;
        FreeIfDisposed();
        if (HasTexture) Raylib.UnloadTexture(texture);
        HasTexture = false;
    }
}

using Expora.Platform;
using Raylib_cs;

namespace Expora.Player.Web;

/// <summary>
/// The picture of one web view: the newest frame of its page is decoded on the thread pool as
/// soon as it lands (not at the next frame of the window) and uploaded by the first window frame
/// after that; frames that land while one decodes are skipped to the newest. The texture is its
/// own thread-pool work item, so queueing a decode allocates nothing.
/// </summary>
internal sealed class WebViewTexture : IThreadPoolWorkItem, IDisposable
{
    private readonly Lock gate = new();
    private Image ready;
    private bool hasReady;
    // 1 while a decode is queued or running: one at a time, whichever thread offers the frame.
    private int decoding;
    private WebFrame? toDecode;
    private long requested;
    private readonly Func<WebFrame?>? newest;

    public WebViewTexture() { }

    /// <summary>A texture whose decodes start on any thread when <paramref name="newest"/> has a frame it has not seen.</summary>
    public WebViewTexture(Func<WebFrame?> newest) => this.newest = newest;
    private Texture2D texture;
    private volatile bool disposed;

    public bool HasTexture { get; private set; }

    public Texture2D Texture => texture;

    private bool filtered;

    /// <summary>Bilinear filtering when the texture is drawn scaled, none when pixel for pixel.</summary>
    public void UseFilter(bool filter)
    {
        if (!HasTexture || filter == filtered) return;
        filtered = filter;
        Raylib.SetTextureFilter(texture, filter ? TextureFilter.Bilinear : TextureFilter.Point);
    }

    /// <summary>Frames uploaded so far.</summary>
    public long Uploads { get; private set; }

    /// <summary>The version of the frame on the texture.</summary>
    public long Version { get; private set; }

    private long readyVersion;

    /// <summary>Starts decoding <paramref name="frame"/> unless it is the one decoded last or a decode is under way. Any thread.</summary>
    public void Offer(WebFrame? frame)
    {
        if (frame is null || frame.Version == Interlocked.Read(ref requested)) return;
        if (Interlocked.CompareExchange(ref decoding, 1, 0) != 0) return;
        if (frame.Version == Interlocked.Read(ref requested))
        {
            Volatile.Write(ref decoding, 0);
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

        Image image;
        long version;
        lock (gate)
        {
            if (!hasReady) return;
            image = ready;
            version = readyVersion;
            hasReady = false;
        }
        Upload(image, version);
    }

    private unsafe void Upload(Image image, long version)
    {
        try
        {
            if (HasTexture && texture.Width == image.Width && texture.Height == image.Height)
            {
                Raylib.UpdateTexture(texture, image.Data);
            }
            else
            {
                if (HasTexture) Raylib.UnloadTexture(texture);
                texture = Raylib.LoadTextureFromImage(image);
                filtered = false;
                HasTexture = Raylib.IsTextureValid(texture);
            }
            Version = version;
            Uploads++;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    void IThreadPoolWorkItem.Execute()
    {
        var frame = toDecode;
        toDecode = null;
        if (frame is null) Volatile.Write(ref decoding, 0);
        else Decode(frame);
        // A frame that landed while this one decoded was skipped: take the newest now.
        if (newest is not null && !disposed) Offer(newest());
    }

    /// <summary>Decodes a PNG or JPEG frame to RGBA pixels (thread pool).</summary>
    internal void Decode(WebFrame frame)
    {
        try
        {
            var image = DecodeImage(frame.Encoded);
            if (image is not { } decoded) return;
            lock (gate)
            {
                if (disposed)
                {
                    Raylib.UnloadImage(decoded);
                    return;
                }
                if (hasReady) Raylib.UnloadImage(ready);
                ready = decoded;
                readyVersion = frame.Version;
                hasReady = true;
            }
        }
        finally
        {
            Volatile.Write(ref decoding, 0);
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

    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            if (hasReady) Raylib.UnloadImage(ready);
            hasReady = false;
        }
        if (HasTexture) Raylib.UnloadTexture(texture);
        HasTexture = false;
    }
}

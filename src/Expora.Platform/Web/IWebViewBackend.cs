namespace Expora.Platform;

/// <summary>
/// What drives web views: real Chromium, or the simulated pages of logic tests. One backend
/// serves every web view of an engine; cookies are shared between its pages.
/// </summary>
public interface IWebViewBackend : IDisposable
{
    string Name { get; }

    /// <summary>A new page for one web view. Its events go to <paramref name="events"/>.</summary>
    IWebPage CreatePage(IWebPageEvents events);

    /// <summary>Removes the cookies of every page.</summary>
    void ClearCookies();

    /// <summary>Called on the main thread at the start of every frame.</summary>
    void Tick();

    /// <summary>
    /// The program's window gained or lost the keyboard focus: pages count as focused only
    /// while it has it, so a window in the background blinks no caret (and draws nothing for it).
    /// </summary>
    void SetWindowFocused(bool focused) { }
}

/// <summary>
/// The page behind one web view. Calls come from the main thread and return at once; the work
/// happens in the backend's own time and is reported through <see cref="IWebPageEvents"/>.
/// </summary>
public interface IWebPage : IDisposable
{
    void Load(string address);
    void GoBack();

    /// <summary>
    /// Back in a view that has shown pages the app put in place of failed ones (data: pages):
    /// past those, and past the entries of <paramref name="failed"/> (the page the current one
    /// stands in for) just before it, so that back never shows a stand-in again nor reloads the
    /// failed page with it.
    /// </summary>
    void GoBackPast(string? failed) => GoBack();

    void Reload();
    void Evaluate(string script, Action<WebViewResult> completion);
    void CleanCache();

    /// <summary>Shown pages send frames; hidden ones stop.</summary>
    void SetVisible(bool visible);

    /// <summary>The page's size in screen pixels and the UI scale (device pixels per CSS pixel).</summary>
    void SetViewport(int width, int height, float scale);

    void SetZoom(bool enabled);

    /// <summary>While on, links the user follows are handed to <see cref="IWebPageEvents.ExternalLink"/> instead.</summary>
    void SetOpenLinksExternally(bool enabled);

    /// <summary>A pointer event at a point of the page, in CSS pixels from its top-left corner.</summary>
    void Pointer(WebPointerKind kind, float x, float y);

    void Wheel(float x, float y, float deltaX, float deltaY);

    /// <summary>Scales the page by <paramref name="factor"/> (pinch or Ctrl+wheel); only asked while zoom is on.</summary>
    void Zoom(float factor);

    /// <summary>An editing or navigation key (names as in the DOM: "Backspace", "ArrowLeft", "Enter").</summary>
    void Key(string key, WebKeyModifiers modifiers);

    /// <summary>Typed or pasted text.</summary>
    void Text(string text);

    /// <summary>
    /// The text selected where the page's keyboard focus is, for the clipboard ("" when nothing
    /// is selected); null from a password field, whose text never leaves it. With
    /// <paramref name="cut"/> a selection that was copied is then removed, as the Delete key
    /// removes it. <paramref name="completion"/> may run on any thread.
    /// </summary>
    void Copy(bool cut, Action<string?> completion) => completion("");

    /// <summary>The newest frame the page drew, or null before the first.</summary>
    WebFrame? LatestFrame { get; }

    /// <summary>
    /// Drops the page's picture: <see cref="LatestFrame"/> becomes a blank one, and no frame drawn
    /// before this call replaces it. Backends without pictures ignore it.
    /// </summary>
    void ForgetPicture() { }

    /// <summary>
    /// Runs <paramref name="script"/> (null: none) at the start of every document the page loads
    /// from now on, before the page's own scripts and before it is first drawn, in a script world
    /// of the app's own: it sees the page's document but not its scripts, and they cannot see or
    /// undo it. Backends that run no scripts ignore it.
    /// </summary>
    void SetDocumentStartScript(string? script) { }
}

public enum WebPointerKind
{
    Move = 0,
    Down = 1,
    Up = 2,
}

[Flags]
public enum WebKeyModifiers
{
    None = 0,
    Alt = 1,
    Control = 2,
    Meta = 4,
    Shift = 8,
}

/// <summary>An encoded picture of a page (PNG or JPEG) and its place in the page's sequence of frames.</summary>
public sealed class WebFrame(byte[] encoded, long version, int width, int height)
{
    public byte[] Encoded { get; } = encoded;

    /// <summary>Grows with every frame of one page.</summary>
    public long Version { get; } = version;

    /// <summary>Size in device pixels as reported by the browser (0 when unknown).</summary>
    public int Width { get; } = width;

    public int Height { get; } = height;

    /// <summary>When the frame came off the browser's connection (Unix time in ms; 0 when unknown).</summary>
    public double ReceivedAt { get; init; }

    /// <summary>A stand-in for no picture (left when a page is forgotten): never drawn, so what is beneath shows.</summary>
    public bool Blank { get; init; }
}

/// <summary>
/// Where a page reports. May be called from any thread; each call reaches the web view on the
/// main thread at the start of a later frame, in the order of the calls.
/// </summary>
public interface IWebPageEvents
{
    void Started(string url);
    void Finished(int statusCode, string url, bool canGoBack);
    void Error(int code, string message);
    /// <summary>A page's message; <paramref name="tapped"/> when the user's own tap or key sent it.</summary>
    void Message(string raw, string senderUrl, bool tapped);

    /// <summary>A link the user followed while links open externally; the page stayed where it was.</summary>
    void ExternalLink(string url);

    /// <summary>
    /// The user tapped for an address of another program's scheme (mailto:, tel:, ...). The
    /// browser never opens these itself; the page stayed where it was.
    /// </summary>
    void SchemeLink(string url);

    /// <summary>Something the page asked for was dropped; says what and why, never what a message carried.</summary>
    void Warning(string message);

    /// <summary>A line of the web view layer, gated by the layer's log level.</summary>
    void Log(WebViewLogLevel level, string message);

    /// <summary>
    /// A new frame is in <see cref="IWebPage.LatestFrame"/>. Called on the thread that received it,
    /// at once and not through the main thread, so whoever draws the view can start decoding it.
    /// </summary>
    void FrameLanded() { }
}

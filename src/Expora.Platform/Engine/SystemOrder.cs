namespace Expora.Platform;

/// <summary>
/// The one order in which an engine runs its systems in every phase of a frame (input, draw) and
/// at shutdown, top first, whatever order they were made in: a system made on first use (the web
/// view system when the first page opens, the role report outbox when the first report is kept)
/// takes its place here rather than at the end.
/// </summary>
public enum SystemOrder
{
    /// <summary>The web views: the browser's events, the back key to a page, transitions, viewports.</summary>
    WebViews,

    /// <summary>The device back key, once per press, to the topmost open thing that takes it.</summary>
    BackKey,

    /// <summary>The video players: their decoders stop at shutdown.</summary>
    Videos,

    /// <summary>Keyboard focus. Before the event system: Tab, and Enter on a focused button, are the navigator's.</summary>
    FocusNavigator,

    /// <summary>The UI's pointer and keyboard path.</summary>
    EventSystem,

    /// <summary>The app's own systems (the role report outbox), once the UI has had the frame's input.</summary>
    App,

    /// <summary>The window: draws the frame, after everything has had its say.</summary>
    Renderer,
}

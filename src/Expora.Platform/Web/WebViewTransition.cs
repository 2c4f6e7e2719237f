using System.Numerics;

namespace Expora.Platform;

/// <summary>
/// The show and hide of one web view: where it is between hidden (0) and shown (1), how it
/// fades and slides, over how long, and what runs once it arrives. Moved on by game time.
/// </summary>
public sealed class WebViewTransition
{
    private Phase phase = Phase.Hidden;
    private float progress;
    private bool fade;
    private WebViewTransitionEdge edge;
    private float duration;
    private Action? completion;

    private enum Phase
    {
        Hidden,
        Showing,
        Shown,
        Hiding,
    }

    /// <summary>Shown, or on its way in or out.</summary>
    public bool IsVisible => phase != Phase.Hidden;

    /// <summary>On its way in or out.</summary>
    public bool IsMoving => phase is Phase.Showing or Phase.Hiding;

    /// <summary>Fully shown, no transition under way.</summary>
    public bool IsShown => phase == Phase.Shown;

    /// <summary>On its way out.</summary>
    public bool IsHiding => phase == Phase.Hiding;

    /// <summary>How far in the view is: 0 hidden, 1 shown.</summary>
    public float Progress => progress;

    public bool Fade => fade;

    public WebViewTransitionEdge Edge => edge;

    public float Duration => duration;

    /// <summary>The opacity the view is drawn with now.</summary>
    public float Alpha => fade ? Smooth(progress) : (phase == Phase.Hidden || (phase == Phase.Hiding && progress <= 0f) ? 0f : 1f);

    /// <summary>
    /// Starts towards shown (<paramref name="show"/>) or hidden from wherever it is; false, and
    /// <paramref name="onDone"/> is dropped, when it is already there or on its way.
    /// </summary>
    public bool Begin(bool show, bool withFade, WebViewTransitionEdge transitionEdge, float seconds, Action? onDone)
    {
        if (show ? phase is Phase.Shown or Phase.Showing : phase is Phase.Hidden or Phase.Hiding) return false;
        phase = show ? Phase.Showing : Phase.Hiding;
        fade = withFade;
        edge = transitionEdge;
        duration = float.IsFinite(seconds) && seconds > 0 ? seconds : 0;
        completion = onDone;
        return true;
    }

    /// <summary>Puts a show or hide under way at its end: drawn there from now, it arrives at the next step.</summary>
    public void Complete()
    {
        if (phase == Phase.Showing) progress = 1f;
        else if (phase == Phase.Hiding) progress = 0f;
    }

    /// <summary>
    /// Moves on by <paramref name="deltaTime"/>. True once it arrives this step, with the
    /// completion to run (null when there is none) and whether it arrived hidden.
    /// </summary>
    public bool Step(float deltaTime, out Action? done, out bool hidden)
    {
        done = null;
        hidden = false;
        if (phase is Phase.Hidden or Phase.Shown) return false;
        var step = duration > 0 ? deltaTime / duration : 1f;
        var showing = phase == Phase.Showing;
        progress = Math.Clamp(progress + (showing ? step : -step), 0f, 1f);
        if (showing ? progress < 1f : progress > 0f) return false;

        phase = showing ? Phase.Shown : Phase.Hidden;
        hidden = !showing;
        done = completion;
        completion = null;
        return true;
    }

    /// <summary>
    /// Where the view is drawn now, in screen pixels (y up), for its resting rectangle
    /// <paramref name="rest"/> on a screen of <paramref name="screen"/>: slid towards its edge as it comes or goes.
    /// </summary>
    public Rect DrawRect(Rect rest, Vector2 screen)
    {
        var away = 1f - Smooth(progress);
        if (edge == WebViewTransitionEdge.None || away <= 0f) return rest;
        var offset = edge switch
        {
            WebViewTransitionEdge.Top => new Vector2(0, screen.Y - rest.Y),
            WebViewTransitionEdge.Bottom => new Vector2(0, -rest.YMax),
            WebViewTransitionEdge.Left => new Vector2(-rest.XMax, 0),
            WebViewTransitionEdge.Right => new Vector2(screen.X - rest.X, 0),
            _ => Vector2.Zero,
        } * away;
        return rest with { X = rest.X + offset.X, Y = rest.Y + offset.Y };
    }

    private static float Smooth(float t) => t * t * (3f - 2f * t);
}

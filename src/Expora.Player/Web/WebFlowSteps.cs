/*
 * Lets a flow script act on a web page and check it. Register adds a parser for each step name;
 * the parser checks the keys and builds a WebTapStep, WebVisibilityStep or WebTextStep. A step is
 * driven through Poll, which doesn't block: it returns Running until the step passes or fails, and
 * its deadline starts at the first call, so an instance carries the state of one run. Questions to
 * the page are scripts sent through the step's Asker, and an answer is picked up by a later Poll.
 * Taps and typing go through the FlowContext instead, after a script has located or selected the
 * element.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Expora.Platform;
using Expora.Player.Flows;

namespace Expora.Player.Web;

/// <summary>
/// Flow steps on the topmost drawn web view: <c>tapOn: {web: "CSS"}</c> (through the same pointer
/// path as a click), <c>inputText: {web, text}</c> (the field then holds that text, whatever it
/// held), <c>waitFor: {webVisible, timeout}</c> and <c>assertWebText: {selector, text}</c>.
/// </summary>
internal static class WebFlowSteps
{
    /// <summary>
    /// Default seconds for tapOn and inputText alike; the one budget covers finding the element
    /// and, with text, selecting, typing and reading back.
    /// </summary>
    public const double TapTimeout = 10;
    public const double WaitForTimeout = 10;

    /// <summary>How long an assertion waits for the page to answer at all.</summary>
    public const double AnswerTimeout = 5;

    public static void Register(FlowStepRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.Add("tapOn", s =>
        {
            // Null says that the step is not the web form, such as a plain scalar or a mapping
            // without 'web'. The test comes before the checks below, so those judge web steps
            // alone.
            if (s.Mapping is null || !s.Has("web")) return null;
            s.Only("web", "timeout");
            return new WebTapStep(Selector(s, "web"), null, s.Seconds("timeout", TapTimeout));
        });
        registry.Add("inputText", s =>
        {
            if (s.Mapping is null || !s.Has("web")) return null;
            s.Only("web", "text", "timeout");
            var text = s.Get("text") ?? throw s.Error("needs 'text'");
            // The same step as a tap, but with text that is not null, which is what sends it on to
            // the typing phases after the release.
            return new WebTapStep(Selector(s, "web"), text, s.Seconds("timeout", TapTimeout));
        });
        registry.Add("waitFor", s =>
        {
            if (s.Mapping is null || !s.Has("webVisible")) return null;
            s.Only("webVisible", "timeout");
            return new WebVisibilityStep(Selector(s, "webVisible"), true, s.Seconds("timeout", WaitForTimeout));
        });
        registry.Add("assertWebVisible", s => VisibilityStep(s, visible: true));
        registry.Add("assertWebNotVisible", s => VisibilityStep(s, visible: false));
        registry.Add("assertWebText", s =>
        {
            // This name has a single form, so anything but a mapping is an error here, where tapOn
            // and its like return null.
            if (s.Mapping is null) throw s.Error("takes {selector: \"CSS selector\", text: \"...\"}");
            s.Only("selector", "text");
            var text = s.Get("text") ?? throw s.Error("needs 'text'");
            return new WebTextStep(Selector(s, "selector"), text);
        });
    }

    // assertWebVisible: "CSS" or {selector: "CSS", timeout: 5}
    private static WebVisibilityStep VisibilityStep(FlowStepSyntax s, bool visible)
    {
        // The short form has no room for a timeout and gets the default: "#ok" alone waits up to 5
        // seconds, while {selector: "#ok", timeout: 2} waits 2.
        if (s.Mapping is null) return new WebVisibilityStep(s.Scalar("a CSS selector or {selector, timeout}"), visible, AnswerTimeout);
        s.Only("selector", "timeout");
        return new WebVisibilityStep(Selector(s, "selector"), visible, s.Seconds("timeout", AnswerTimeout));
    }

    /// <summary>
    /// Refuses a missing or blank selector while the step is being read; in the page, querySelector
    /// would throw on an empty one at each poll until the timeout.
    /// </summary>
    private static string Selector(FlowStepSyntax s, string key)
    {
        var selector = s.Get(key);
        return string.IsNullOrWhiteSpace(selector) ? throw s.Error($"'{key}' takes a CSS selector") : selector;
    }

    /// <summary>The view the steps act on: the topmost drawn one that is fully shown.</summary>
    internal static WebView? Target(FlowContext context) => context.Engine.Services.Get<WebViewSystem>().TopView is { IsShown: true } v ? v : null;

    // A JSON string is a JavaScript string literal; the same escaping as the serialiser's, without its reflection.
    internal static string Literal(string text) => "\"" + JsonEncodedText.Encode(text).ToString() + "\"";

    /// <summary>The element's centre in CSS pixels from the page's top-left corner, scrolled into view; "" when absent.</summary>
    internal static string LocateScript(string selector) => $$"""
        (() => {
          const e = document.querySelector({{Literal(selector)}});
          if (!e) return '';
          e.scrollIntoView({ block: 'center', inline: 'center' });
          const r = e.getBoundingClientRect();
          if (r.width === 0 && r.height === 0) return 'hidden';
          return (r.left + r.width / 2) + ',' + (r.top + r.height / 2);
        })()
        """;

    /// <summary>
    /// Answers 'absent', 'hidden' or 'visible'. An ancestor with display none is caught by the
    /// empty box, and one with visibility hidden by inheritance. Opacity and scroll position are
    /// not looked at, so an element scrolled out of sight still counts as visible.
    /// </summary>
    internal static string VisibleScript(string selector) => $$"""
        (() => {
          const e = document.querySelector({{Literal(selector)}});
          if (!e) return 'absent';
          const s = getComputedStyle(e), r = e.getBoundingClientRect();
          return s.display !== 'none' && s.visibility !== 'hidden' && r.width > 0 && r.height > 0 ? 'visible' : 'hidden';
        })()
        """;

    /// <summary>
    /// Prefers innerText, the text as rendered, and falls back to textContent for elements that
    /// lack it, such as SVG ones.
    /// </summary>
    internal static string TextScript(string selector) => $$"""
        (() => { const e = document.querySelector({{Literal(selector)}}); return e ? (e.innerText ?? e.textContent ?? '') : null; })()
        """;

    /// <summary>Selects what the field holds, so that typing replaces it; "absent" when there is no such element.</summary>
    internal static string SelectScript(string selector) => $$"""
        (() => {
          const e = document.querySelector({{Literal(selector)}});
          if (!e) return 'absent';
          if (typeof e.select === 'function') e.select();
          else if (e.isContentEditable) getSelection().selectAllChildren(e);
          return 'selected';
        })()
        """;

    /// <summary>
    /// String() is there because some elements, progress for one, have a number as their value, and
    /// the step compares text. An absent element and one without a value both give an empty string.
    /// </summary>
    internal static string ValueScript(string selector) => $$"""
        (() => { const e = document.querySelector({{Literal(selector)}}); return e && 'value' in e ? String(e.value) : ''; })()
        """;

    /// <summary>One script evaluation at a time, polled from a step.</summary>
    private sealed class Asker
    {
        private WebViewResult? answer;
        private bool waiting;

        /// <summary>Starts an evaluation if none is under way; returns its result once, when it is in.</summary>
        public WebViewResult? Ask(WebView view, string script)
        {
            // An answer is handed out once and cleared, so the next call starts a new evaluation.
            // It belongs to the script of the earlier call that started it, not to the one passed
            // now; a step must therefore take its answer before it moves on to another script.
            if (answer is { } a)
            {
                answer = null;
                return a;
            }
            if (!waiting)
            {
                // Set before the call, so that a callback that runs at once can clear it again. If
                // no callback comes, it stays set, Ask keeps returning null and the step's
                // deadline ends the wait.
                waiting = true;
                view.EvaluateJavaScript(script, r =>
                {
                    answer = r;
                    waiting = false;
                });
            }
            return null;
        }
    }

    /// <summary>Finds the element, presses and releases the pointer on it; then, when given text, types it over what the field held and waits for the field to hold just it.</summary>
    private sealed class WebTapStep(string selector, string? text, double timeout) : IFlowStep
    {
        private readonly Asker asker = new();
        /// <summary>
        /// NaN marks a step not yet polled; the clock is known only from the context, so the first
        /// Poll sets the deadline.
        /// </summary>
        private double deadline = double.NaN;
        /// <summary>
        /// 0 locates and presses, 1 releases, 2 selects and types, 3 reads the value back; any
        /// other number means done.
        /// </summary>
        private int phase;
        private Vector2 point;
        /// <summary>
        /// The latest reason for not getting further, reported if the deadline passes.
        /// </summary>
        private string why = "no web view is shown";

        public FlowStatus Poll(FlowContext context)
        {
            if (double.IsNaN(deadline)) deadline = context.Now + timeout;
            switch (phase)
            {
                case 0:
                {
                    if (Target(context) is not { } view) return Waiting(context);
                    if (asker.Ask(view, LocateScript(selector)) is not { } result) return Waiting(context);
                    if (result.ResultCode != WebViewResult.Success || !TryPoint(result.Data, out var css))
                    {
                        why = result.ResultCode != WebViewResult.Success ? $"the page answered {result.ResultCode}: {result.Data}"
                            : result.Data == "hidden" ? $"\"{selector}\" is not displayed" : $"no element matches \"{selector}\"";
                        return Waiting(context);
                    }
                    var system = context.Engine.Services.Get<WebViewSystem>();
                    var rect = system.ScreenRect(view);
                    var scale = system.ScaleOf(view);
                    // CSS y runs down from the page's top, screen y runs up, hence the subtraction
                    // from YMax. With X 100, YMax 700, scale 2 and a CSS centre of (50, 30), the
                    // point is (200, 640).
                    point = new Vector2(rect.X + css.X * scale, rect.YMax - css.Y * scale);
                    if (!rect.Contains(point))
                    {
                        why = $"\"{selector}\" lies outside the web view";
                        return Waiting(context);
                    }
                    // A page cut off by a short window: scroll the screen to the element, as a user would.
                    switch (context.WheelTowards(view.SceneObject, new Rect(point.X, point.Y, 0, 0)))
                    {
                        // A null from WheelTowards matches neither case and falls through to the
                        // press.
                        case 0:
                            why = $"\"{selector}\" lies off the window, where scrolling does not reach";
                            return Waiting(context);
                        case { } wheel:
                            why = $"\"{selector}\" lies off the window";
                            // The pointer goes to the wheel position, unpressed, before the wheel
                            // turns. The element moves with the scroll, so the next polls locate
                            // it afresh instead of reusing this point.
                            context.PointerTo(context.WheelAt, false);
                            context.Wheel(wheel);
                            return Waiting(context);
                    }
                    if (context.TooSoonToPressAt(point)) return FlowStatus.Running;
                    context.PointerTo(point, true);
                    // The release waits for the next Poll, so press and release fall in separate
                    // polls, both at the stored point.
                    phase = 1;
                    return FlowStatus.Running;
                }
                case 1:
                    context.PointerTo(point, false);
                    if (text is null) { phase = 9; return FlowStatus.Running; }
                    phase = 2;
                    return FlowStatus.Running;
                case 2:
                {
                    // What the field holds is selected first, so the text replaces it.
                    if (Target(context) is not { } view) return FlowStatus.Fail("the web view went away before typing");
                    if (asker.Ask(view, SelectScript(selector)) is not { } selected) return Waiting(context);
                    if (selected.ResultCode != WebViewResult.Success || selected.Data != "selected")
                    {
                        why = $"\"{selector}\" could not be selected ({selected.ResultCode}: {selected.Data})";
                        return Waiting(context);
                    }
                    // Reached once, since the phase moves on with it; a failed selection returns
                    // above without typing anything.
                    context.Type(text!);
                    phase = 3;
                    return FlowStatus.Running;
                }
                case 3:
                {
                    if (Target(context) is not { } view) return FlowStatus.Fail("the web view went away while typing");
                    if (asker.Ask(view, ValueScript(selector)) is not { } value) return Waiting(context);
                    // The match is exact: a field that turns "1234" into "1,234" never passes, and
                    // the step fails at the deadline with both texts in its message.
                    if (value.Data == text) return FlowStatus.Passed;
                    why = $"\"{selector}\" holds \"{value.Data}\", not \"{text}\"";
                    return Waiting(context);
                }
                default:
                    return FlowStatus.Passed;
            }
        }

        /// <summary>
        /// Called after an attempt has come to nothing, so a success that arrives at or past the
        /// deadline still passes.
        /// </summary>
        private FlowStatus Waiting(FlowContext context) =>
            context.Now >= deadline ? FlowStatus.Fail($"{why} (waited {timeout:0.##} s)") : FlowStatus.Running;
    }

    /// <summary>
    /// Reads the "x,y" of LocateScript: "120.5,48" gives (120.5, 48), while "hidden" and an empty
    /// string have no comma and give false. The culture is invariant because JavaScript writes a
    /// decimal point whatever the system's language.
    /// </summary>
    private static bool TryPoint(string data, out Vector2 point)
    {
        point = default;
        var comma = data.IndexOf(',', StringComparison.Ordinal);
        if (comma <= 0) return false;
        if (!float.TryParse(data.AsSpan(0, comma), NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
            || !float.TryParse(data.AsSpan(comma + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out var y)) return false;
        point = new Vector2(x, y);
        return true;
    }

    /// <summary>
    /// Waits up to the timeout for the element to be visible (present, displayed, not hidden, a
    /// box that is not empty) or not visible (absent or hidden) in the top web view.
    /// </summary>
    private sealed class WebVisibilityStep(string selector, bool visible, double timeout) : IFlowStep
    {
        private readonly Asker asker = new();
        private double deadline = double.NaN;
        private string last = "no web view is shown";

        public FlowStatus Poll(FlowContext context)
        {
            if (double.IsNaN(deadline)) deadline = context.Now + timeout;
            if (Target(context) is { } view && asker.Ask(view, VisibleScript(selector)) is { } result)
            {
                // A failed evaluation passes neither way, so a page that cannot answer does not
                // count as "not visible". Otherwise, with visible false, both 'absent' and
                // 'hidden' pass.
                if (result.ResultCode != WebViewResult.Success) last = $"the page answered {result.ResultCode}: {result.Data}";
                else if ((result.Data == "visible") == visible) return FlowStatus.Passed;
                else last = $"\"{selector}\" is {result.Data} in {view.Url}";
            }
            return context.Now >= deadline ? FlowStatus.Fail($"{last} (waited {timeout:0.##} s)") : FlowStatus.Running;
        }
    }

    /// <summary>
    /// The first answer decides: the wait is for a view and a reply, not for the text to appear. A
    /// page that fills in its text late needs a waiting step before this one.
    /// </summary>
    private sealed class WebTextStep(string selector, string text) : IFlowStep
    {
        private readonly Asker asker = new();
        private double deadline = double.NaN;

        public FlowStatus Poll(FlowContext context)
        {
            if (double.IsNaN(deadline)) deadline = context.Now + AnswerTimeout;
            if (Target(context) is not { } view)
                return context.Now >= deadline ? FlowStatus.Fail("no web view is shown") : FlowStatus.Running;
            if (asker.Ask(view, TextScript(selector)) is not { } result)
                return context.Now >= deadline ? FlowStatus.Fail("the page did not answer") : FlowStatus.Running;
            if (result.ResultCode != WebViewResult.Success) return FlowStatus.Fail($"the page answered {result.ResultCode}: {result.Data}");
            if (result.Data.Length == 0) return FlowStatus.Fail($"no element matches \"{selector}\" (or it has no text) in {view.Url}");
            // A case-sensitive part is enough: "Total: 12" passes for "12" but not for "total".
            return result.Data.Contains(text, StringComparison.Ordinal)
                ? FlowStatus.Passed
                : FlowStatus.Fail($"\"{selector}\" reads \"{result.Data}\", not \"{text}\"");
        }
    }
}

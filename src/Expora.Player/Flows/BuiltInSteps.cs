/*
 * Turns the steps of a flow file into objects that drive the app's UI and read its log.
 * `CreateRegistry` ties each step name to a parser, which checks the YAML and throws `s.Error` on
 * a bad form, or returns null to leave a web form to another parser. The resulting `IFlowStep` is
 * then polled with a `FlowContext` until it reports passed or failed; steps that take several
 * polls keep their progress in fields, so an instance serves one run. Checks are functions that
 * return null on success and otherwise the reason, which lets asserting and waiting share them.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Expora.Platform;
using Expora.Platform.UI;
using YamlDotNet.RepresentationModel;

namespace Expora.Player.Flows;

/// <summary>The flow steps of the UI and the log.</summary>
internal static class BuiltInSteps
{
    /// <summary>
    /// Seconds a tap may look for its target, both in `tapOn` and when `inputText` taps a named
    /// field.
    /// </summary>
    public const double TapTimeout = 5;
    /// <summary>
    /// Seconds `waitFor` waits when the step gives no timeout of its own.
    /// </summary>
    public const double WaitForTimeout = 10;

    public static FlowStepRegistry CreateRegistry()
    {
        var r = new FlowStepRegistry();
        r.Add("tapOn", ParseTap);
        r.Add("inputText", ParseInput);
        r.Add("pressKey", s => new KeyStep(KeyOf(s)));
        r.Add("wait", s => new WaitStep(ParseSeconds(s)));
        r.Add("waitFor", ParseWaitFor);
        r.Add("assertVisible", s => new AssertStep(c => VisibleCheck(c, Target(s), expectVisible: true)));
        r.Add("assertNotVisible", s => new AssertStep(c => VisibleCheck(c, Target(s), expectVisible: false)));
        // The matcher is built while parsing, outside the lambda, so a bad pattern is reported
        // before the step runs. Index 0 makes the check search the log from its beginning.
        r.Add("assertLog", s => { var m = Matcher(s); return new AssertStep(c => AnyLine(c, 0, m) ? null : $"no line of the log {m.What}"); });
        r.Add("assertNoLog", s => { var m = Matcher(s); return new AssertStep(c => FirstLine(c, 0, m) is { } line ? $"a line of the log {m.What}: \"{line}\"" : null); });
        r.Add("assertLogSequence", ParseSequence);
        r.Add("screenshot", s => new ScreenshotStep(s.Scalar("a file name")));
        r.Add("clock", s =>
        {
            var text = s.Scalar("an instant such as 2027-03-12T14:49:00+01:00");
            // The exact format makes the offset compulsory: "2027-03-12T14:49:00" alone is
            // refused, since the instant would then depend on the machine's time zone.
            if (!DateTimeOffset.TryParseExact(text, "yyyy-MM-dd'T'HH:mm:sszzz", System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.None, out var at))
                throw s.Error($"takes an instant with its offset such as 2027-03-12T14:49:00+01:00, not '{text}'");
            return new ClockStep(at);
        });
        return r;
    }

    // ---- targets: a text, or {path} ----

    internal readonly record struct FlowTarget(string? Text, string? Path)
    {
        /// <summary>
        /// `Target` fills exactly one of the two, so a null `Text` means that `Path` is set. The
        /// result opens the failure messages of `VisibleCheck`.
        /// </summary>
        public override string ToString() => Text is not null ? $"text \"{Text}\"" : $"path \"{Path}\"";
    }

    private static FlowTarget Target(FlowStepSyntax s)
    {
        if (s.Value is YamlScalarNode) return new FlowTarget(s.Scalar("a text"), null);
        s.Only("path");
        return s.Get("path") is { } p ? new FlowTarget(null, p) : throw s.Error("takes a text or {path: \"Canvas/...\"}");
    }

    private static IFlowStep? ParseTap(FlowStepSyntax s)
    {
        if (s.Mapping is { } && !s.Has("path")) return null; // another parser's form (such as {web: ...})
        var target = Target(s);
        // The lambda runs at each poll until a point is found, so a target that appears or moves
        // after the step began is still met.
        return new TapStep(c => Locate(c, target), TapTimeout);
    }

    /// <summary>Where to tap: a point; or, for a target off the window, a turn of the wheel towards it; or why there is nowhere yet.</summary>
    internal readonly record struct Aim(Vector2? Point, string Why, float Wheel = 0);

    /// <summary>
    /// Gives a point only when `TappableAt` finds something there. Otherwise `Why` holds the
    /// reason, which `TapStep` shows if time runs out, and `Wheel` is nonzero when scrolling may
    /// bring the target in.
    /// </summary>
    private static Aim Locate(FlowContext c, FlowTarget target)
    {
        if (target.Path is { } path)
        {
            var obj = c.Engine.Scenes.Find(path);
            if (obj is null) return new(null, $"no active object at path \"{path}\"");
            // `OffWindow` gives null for an object that is hidden for another reason than lying
            // off the window; the plain "not visible" then stands.
            if (!c.IsVisible(obj)) return OffWindow(c, obj, $"\"{path}\"") ?? new(null, $"\"{path}\" is not visible");
            var canvas = obj.GetComponentInParent<Canvas>()!;
            var rect = UiWalker.ScreenRect(obj, canvas);
            // With no uncovered point the centre is tried all the same, and `TappableAt` on the
            // next line decides whether it will do.
            var point = c.UncoveredPoint(obj, rect) ?? rect.Center;
            return c.TappableAt(point) is not null ? new(point, "") : new(null, $"\"{path}\" is not interactable or is covered");
        }
        // Several elements may bear the same text. The first one with a tappable point wins, so a
        // disabled or covered twin earlier in the list does not block the step.
        var matches = c.VisibleTexts().Where(e => c.Says(e.Label, target.Text)).ToList();
        foreach (var e in matches)
        {
            // Where the user can see it: a partly covered button is tapped on its visible part.
            var point = c.UncoveredPoint(e.Label.SceneObject, e.ScreenRect) ?? e.ScreenRect.Center;
            if (c.TappableAt(point) is not null) return new(point, "");
        }
        // Must come before the search off the window: while a match is visible but blocked, the
        // step waits for it to come free instead of scrolling to another one.
        if (matches.Count > 0) return new(null, $"\"{target.Text}\" is visible but not interactable (or covered)");
        return (c.OffScreenText(target.Text!) is { } away ? OffWindow(c, away, $"\"{target.Text}\"") : null)
            ?? new(null, $"no visible element with text \"{target.Text}\"; {c.DescribeVisibleTexts()}");
    }

    /// <summary>A target above or below the window: scroll towards it, or say that no scrolling reaches it; null when it is not off the window.</summary>
    private static Aim? OffWindow(FlowContext c, SceneObject obj, string what) => c.WheelTowards(obj) switch
    {
        null => null,
        0 => new Aim(null, $"{what} lies off the window, where scrolling does not reach; {c.DescribeVisibleTexts()}"),
        var wheel => new Aim(null, $"{what} lies off the window", wheel.Value),
    };

    /// <summary>
    /// Null when the target's visibility is as expected, else the reason. A path at which no object
    /// is found counts as not visible, so `assertNotVisible` passes for it.
    /// </summary>
    private static string? VisibleCheck(FlowContext c, FlowTarget target, bool expectVisible)
    {
        bool visible;
        if (target.Path is { } path)
        {
            visible = c.Engine.Scenes.Find(path) is { } obj && c.IsVisible(obj);
        }
        else
        {
            visible = c.VisibleTexts().Any(e => c.Says(e.Label, target.Text));
        }
        if (visible == expectVisible) return null;
        return expectVisible ? $"{target} is not visible; {c.DescribeVisibleTexts()}" : $"{target} is visible";
    }

    // ---- input ----

    private static IFlowStep? ParseInput(FlowStepSyntax s)
    {
        // A null field makes `TypeStep` write to whichever field has the focus.
        if (s.Value is YamlScalarNode) return new TypeStep(null, s.Scalar("a text"));
        // Asked before `Only`, which lists just the keys of this form and has no "web" among them.
        if (s.Has("web")) return null;
        s.Only("field", "text");
        var field = s.Get("field") ?? throw s.Error("takes a text, or {field: \"placeholder or name\", text: \"...\"}");
        var text = s.Get("text") ?? throw s.Error("needs 'text'");
        return new TypeStep(field, text);
    }

    private static KeyCode KeyOf(FlowStepSyntax s)
    {
        var name = s.Scalar("a key name such as back");
        if (name.Equals("back", StringComparison.OrdinalIgnoreCase)) return KeyCode.Escape;
        // `Enum.TryParse` also accepts digits, so "13" would pass as whatever key has that value;
        // the `int.TryParse` test keeps to names. `None` and `Count` are members of the enum but
        // are refused as keys.
        return Enum.TryParse<KeyCode>(name, ignoreCase: true, out var key) && key is not (KeyCode.None or KeyCode.Count) && !int.TryParse(name, out _)
            ? key
            : throw s.Error($"unknown key '{name}' (back, enter, tab, backspace, delete, left, right, home, end, ...)");
    }

    private static double ParseSeconds(FlowStepSyntax s)
    {
        var text = s.Scalar("a number of seconds");
        // Zero is allowed. NaN fails `v >= 0`, and `IsFinite` stops infinity, with which
        // `WaitStep` would never end.
        return double.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v) && v >= 0 && double.IsFinite(v)
            ? v
            : throw s.Error($"takes a number of seconds, not '{text}'");
    }

    // ---- waiting ----

    private static IFlowStep? ParseWaitFor(FlowStepSyntax s)
    {
        if (s.Mapping is null) throw s.Error("takes {visible: \"text\"} or {log: \"text\"}, with an optional timeout");
        if (s.Has("webVisible")) return null;
        s.Only("visible", "notVisible", "log", "regex", "timeout");
        var timeout = s.Seconds("timeout", WaitForTimeout);
        // The keys are tried in the order visible, notVisible, log, regex, and the first one
        // present decides; the later ones are then ignored.
        if (s.Get("visible") is { } text)
            return new WaitForStep(c => VisibleCheck(c, new FlowTarget(text, null), expectVisible: true), timeout);
        if (s.Get("notVisible") is { } gone)
            return new WaitForStep(c => VisibleCheck(c, new FlowTarget(gone, null), expectVisible: false), timeout);
        LineMatcher m;
        if (s.Get("log") is { } line) m = LineMatcher.Text(line);
        else if (s.Get("regex") is { } rx) m = LineMatcher.Regex(rx, s);
        else throw s.Error("takes visible, notVisible, log or regex");
        // Searches from `PreviousStepLogStart`, not from 0 as `assertLog` does, so lines before
        // that index cannot satisfy the wait. The index is read at each poll.
        return new WaitForStep(c => AnyLine(c, c.PreviousStepLogStart, m) ? null : $"no new line of the log {m.What}", timeout);
    }

    // ---- the log ----

    internal sealed record LineMatcher(string What, Func<string, bool> Matches)
    {
        /// <summary>
        /// `What` is worded to follow "no line of the log", as in: no line of the log contains
        /// "ready". The comparison is case-sensitive.
        /// </summary>
        public static LineMatcher Text(string text) => new($"contains \"{text}\"", l => l.Contains(text, StringComparison.Ordinal));

        public static LineMatcher Regex(string pattern, FlowStepSyntax s)
        {
            try
            {
                // The second is a limit for each line tested: a pattern that backtracks for longer
                // makes `IsMatch` throw instead of hanging the run.
                var rx = new Regex(pattern, RegexOptions.CultureInvariant, TimeSpan.FromSeconds(1));
                return new($"matches /{pattern}/", rx.IsMatch);
            }
            catch (ArgumentException e)
            {
                // The constructor reports a malformed pattern as an `ArgumentException`; it is
                // turned into an error of the step that holds the pattern.
                throw s.Error($"bad regex: {e.Message}");
            }
        }
    }

    private static LineMatcher Matcher(FlowStepSyntax s)
    {
        if (s.Value is YamlScalarNode) return LineMatcher.Text(s.Scalar("a text"));
        s.Only("regex", "text");
        // When both keys are given, the regex is used and the text ignored.
        if (s.Get("regex") is { } rx) return LineMatcher.Regex(rx, s);
        if (s.Get("text") is { } t) return LineMatcher.Text(t);
        throw s.Error("takes a text or {regex: \"...\"}");
    }

    /// <summary>
    /// The message of the first matching entry at index `from` or later, or null when none matches.
    /// `assertNoLog` quotes that line in its failure.
    /// </summary>
    private static string? FirstLine(FlowContext c, int from, LineMatcher m) =>
        c.Log.EntriesFrom(from).Select(e => e.Message).FirstOrDefault(m.Matches);

    private static bool AnyLine(FlowContext c, int from, LineMatcher m) => FirstLine(c, from, m) is not null;

    private static IFlowStep ParseSequence(FlowStepSyntax s)
    {
        if (s.Value is not YamlSequenceNode { Children.Count: > 0 } seq) throw s.Error("takes a list of texts");
        // `ToArray` runs the check of every item now, while parsing; left lazy, a nested list or
        // mapping would go unnoticed until the step is polled.
        var texts = seq.Children.Select(n => n is YamlScalarNode { Value: { } v } ? v : throw s.Error("takes a list of texts")).ToArray();
        return new AssertStep(c =>
        {
            var lines = c.Log.Messages;
            var next = 0;
            foreach (var line in lines)
            {
                // `next` is the index of the text still sought. A line advances it by one at most,
                // so two texts on one line need two lines to match, and other lines may stand
                // between. For texts a, b and lines "b", "a", "b" it goes 0, 1, 2 and the step
                // passes; without the last "b" it stays at 1 and the failure names b as missing
                // after a.
                if (next < texts.Length && line.Contains(texts[next], StringComparison.Ordinal)) next++;
            }
            if (next == texts.Length) return null;
            var found = next == 0 ? "none of them was found" : $"found in order up to \"{texts[next - 1]}\"";
            return $"\"{texts[next]}\" does not follow in the log ({found})";
        });
    }

    // ---- the steps ----

    private sealed class AssertStep(Func<FlowContext, string?> check) : IFlowStep
    {
        /// <summary>
        /// Decided at the first poll; it never waits.
        /// </summary>
        public FlowStatus Poll(FlowContext context) => check(context) is { } why ? FlowStatus.Fail(why) : FlowStatus.Passed;
    }

    private sealed class WaitForStep(Func<FlowContext, string?> check, double timeout) : IFlowStep
    {
        /// <summary>
        /// NaN marks a step not yet polled. The time runs from the first poll, not from parsing,
        /// when earlier steps had still to run.
        /// </summary>
        private double deadline = double.NaN;

        public FlowStatus Poll(FlowContext context)
        {
            if (double.IsNaN(deadline)) deadline = context.Now + timeout;
            // Checked before the deadline is looked at, so a timeout of 0 still gets one try and a
            // condition met at the last moment passes.
            var why = check(context);
            if (why is null) return FlowStatus.Passed;
            return context.Now >= deadline ? FlowStatus.Fail($"{why} (waited {timeout:0.##} s)") : FlowStatus.Running;
        }
    }

    private sealed class WaitStep(double seconds) : IFlowStep
    {
        /// <summary>
        /// NaN until the first poll, which sets the end; a wait of 0 passes in that same poll.
        /// </summary>
        private double until = double.NaN;

        public FlowStatus Poll(FlowContext context)
        {
            if (double.IsNaN(until)) until = context.Now + seconds;
            return context.Now >= until ? FlowStatus.Passed : FlowStatus.Running;
        }
    }

    /// <summary>
    /// Down in one frame, up in the next, at a point found by <paramref name="locate"/> (retried
    /// until the timeout); a target off the window is first scrolled to with the wheel, as a user would.
    /// </summary>
    internal sealed class TapStep(Func<FlowContext, Aim> locate, double timeout) : IFlowStep
    {
        private double deadline = double.NaN;
        /// <summary>
        /// Kept from press to release, so both happen at one place even if the target moves in
        /// between.
        /// </summary>
        private Vector2 point;
        /// <summary>
        /// 0 looks for the target and presses, 1 releases, 2 is done.
        /// </summary>
        private int phase;

        public FlowStatus Poll(FlowContext context)
        {
            if (double.IsNaN(deadline)) deadline = context.Now + timeout;
            switch (phase)
            {
                case 0:
                    var aim = locate(context);
                    if (aim.Point is null)
                    {
                        if (context.Now >= deadline) return FlowStatus.Fail($"{aim.Why} (waited {timeout:0.##} s)");
                        if (aim.Wheel != 0)
                        {
                            // The pointer goes there first, with the button up, so that the wheel
                            // turns over `WheelAt` and not where the last tap left it.
                            context.PointerTo(context.WheelAt, false);
                            context.Wheel(aim.Wheel);
                        }
                        return FlowStatus.Running;
                    }
                    point = aim.Point.Value;
                    // Nothing is pressed and the phase stays 0, so the next poll locates the
                    // target afresh.
                    if (context.TooSoonToPressAt(point)) return FlowStatus.Running;
                    context.PointerTo(point, true);
                    phase = 1;
                    return FlowStatus.Running;
                case 1:
                    context.PointerTo(point, false);
                    // Passing waits for one more poll, so the next step does not start in the
                    // frame of the release.
                    phase = 2;
                    return FlowStatus.Running;
                default:
                    return FlowStatus.Passed;
            }
        }
    }

    /// <summary>
    /// Sets the field (named, else the focused one) to the text as a user would: Ctrl+A over what it
    /// holds, then typing, which replaces the selection.
    /// </summary>
    private sealed class TypeStep(string? field, string text) : IFlowStep
    {
        private TapStep? tap;
        private InputField? target;
        /// <summary>
        /// What the field held before typing; used only in the failure message.
        /// </summary>
        private string before = "";
        /// <summary>
        /// 0 chooses the field, 1 taps it, 2 to 7 send the keys one stage per poll, and 8 compares
        /// the result.
        /// </summary>
        private int phase;

        public FlowStatus Poll(FlowContext context)
        {
            if (phase == 0)
            {
                if (field is null)
                {
                    target = context.Events?.Focused;
                    if (target is null) return FlowStatus.Fail("no field has the focus (tap one first, or name it: {field: ..., text: ...})");
                    phase = 2;
                }
                else
                {
                    tap = new TapStep(c => LocateField(c, field), TapTimeout);
                    phase = 1;
                }
            }
            if (phase == 1)
            {
                var status = tap!.Poll(context);
                // Hands on both running and failed, so a tap that finds no field ends this step
                // with the tap's own reason.
                if (status.State != FlowStepState.Passed) return status;
                target = context.Events?.Focused;
                // Guards against typing into another field: the tap may have landed without moving
                // the focus to the named one.
                if (target is null || !FieldMatches(target, field!)) return FlowStatus.Fail($"the field \"{field}\" did not take the focus");
                before = target.Text;
                phase = 2;
            }
            // The increment moves to the next stage at each poll. After stage 7 the phase is 8, no
            // case fits, and control falls through to the comparison below.
            switch (phase++)
            {
                case 2:
                    if (field is null) before = target!.Text;
                    // Control goes down a poll before A and comes up after it, so that A is seen
                    // as Ctrl+A and not as a typed letter.
                    context.Key(KeyCode.LeftControl, true);
                    return FlowStatus.Running;
                case 3: context.Key(KeyCode.A, true); return FlowStatus.Running;
                case 4: context.Key(KeyCode.A, false); return FlowStatus.Running;
                case 5: context.Key(KeyCode.LeftControl, false); return FlowStatus.Running;
                case 6:
                    // Nothing to type over the selection: an empty text clears the field.
                    if (text.Length == 0) context.Key(KeyCode.Backspace, true);
                    else context.Type(text);
                    return FlowStatus.Running;
                case 7:
                    // Lets go of the key pressed in stage 6. After typed text this stage only
                    // gives the field another frame before it is read.
                    if (text.Length == 0) context.Key(KeyCode.Backspace, false);
                    return FlowStatus.Running;
            }
            // The whole text must match, so a field that shortens or alters its input fails here.
            // The character limit is in the message because it is a likely cause.
            return target!.Text == text
                ? FlowStatus.Passed
                : FlowStatus.Fail($"the field holds \"{target.Text}\" after typing \"{text}\" over \"{before}\" (character limit {target.CharacterLimit})");
        }

        /// <summary>
        /// Exact and case-sensitive, on either the placeholder or the object's name.
        /// </summary>
        private static bool FieldMatches(InputField f, string name) => f.PlaceholderText == name || f.Name == name;

        private static Aim LocateField(FlowContext c, string name)
        {
            var fields = c.Engine.Scenes.AllComponentsOfType<InputField>().Where(f => f.SceneObject.Scene is not null && FieldMatches(f, name)).ToList();
            foreach (var f in fields)
            {
                if (!f.SceneObject.ActiveInHierarchy) continue;
                if (!c.IsVisible(f.SceneObject))
                {
                    // A field off the window ends the search so that it can be scrolled to; one
                    // hidden for another reason is passed over for the next match.
                    if (OffWindow(c, f.SceneObject, $"the field \"{name}\"") is { } away) return away;
                    continue;
                }
                var point = UiWalker.ScreenCenter(f.SceneObject, f.SceneObject.GetComponentInParent<Canvas>()!);
                // The field itself must be what takes the tap, since a tap on anything else there
                // would not focus it. Unlike `Locate`, the first visible match settles the
                // outcome, and later ones are not tried.
                if (ReferenceEquals(c.TappableAt(point), f)) return new(point, "");
                return new(null, $"the field \"{name}\" is not interactable or is covered");
            }
            // `fields` includes inactive ones, which tells a field that is merely hidden from a
            // name that matches nothing.
            return new(null, fields.Count > 0 ? $"the field \"{name}\" is not visible" : $"no field with placeholder or name \"{name}\"; {c.DescribeVisibleTexts()}");
        }
    }

    private sealed class KeyStep(KeyCode key) : IFlowStep
    {
        /// <summary>
        /// Down at the first poll, up at the second, passed at the third, so the app gets a frame
        /// with the key held and one with it released.
        /// </summary>
        private int phase;

        public FlowStatus Poll(FlowContext context)
        {
            switch (phase++)
            {
                case 0: context.Key(key, true); return FlowStatus.Running;
                case 1: context.Key(key, false); return FlowStatus.Running;
                default: return FlowStatus.Passed;
            }
        }
    }

    /// <summary>The app's wall clock reads this instant from now on (to reach a fair's days).</summary>
    private sealed class ClockStep(DateTimeOffset at) : IFlowStep
    {
        public FlowStatus Poll(FlowContext context)
        {
            // The new time outlasts the step; nothing in this class sets it back.
            WallClock.Of(context.Engine).Set(at);
            context.Engine.Logger.Info("Clock set to " + at.ToString("yyyy-MM-dd'T'HH:mm:sszzz", System.Globalization.CultureInfo.InvariantCulture));
            return FlowStatus.Passed;
        }
    }

    private sealed class ScreenshotStep(string path) : IFlowStep
    {
        private string full = "";
        /// <summary>
        /// Polls so far; the first one makes the request, the later ones only look for the file.
        /// </summary>
        private int frames;

        public FlowStatus Poll(FlowContext context)
        {
            if (frames++ == 0)
            {
                if (context.Screenshot is null) return FlowStatus.Fail("screenshots need the window (this run is headless)");
                full = Path.GetFullPath(path);
                // An old picture of that name would pass the `File.Exists` test below before the
                // new one is written.
                if (File.Exists(full)) File.Delete(full);
                // Null means the request was taken, not that the picture exists, hence the polling
                // that follows.
                return context.Screenshot(full) is { } why ? FlowStatus.Fail(why) : FlowStatus.Running;
            }
            if (File.Exists(full)) return FlowStatus.Passed;
            // Polls 2 to 11 look for the file, ten in all; `frames` is 11 at the last of them, and
            // the step then fails.
            return frames > 10 ? FlowStatus.Fail($"no picture was written to {full}") : FlowStatus.Running;
        }
    }
}

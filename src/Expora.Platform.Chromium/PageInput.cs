using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using static Expora.Platform.Chromium.CdpJson;

namespace Expora.Platform.Chromium;

/// <summary>
/// The user's pointer, wheel, keys and text for one page, and its zoom. Remembers when the user's
/// press or key last reached the page, which is what tells a user's tap from a page acting alone.
/// </summary>
internal sealed class PageInput(ChromiumPage owner)
{
    // A message counts as the user's when their input reached the page this recently.
    private const long TapWindowMs = 2000;

    private long lastInput = long.MinValue / 2;
    // Input that has not vouched for a message yet: one tap sends one tapped message at most.
    private int tapUnused;
    private bool buttonHeld; // command queue only
    private bool zoom;
    private float pageScale = 1f;

    /// <summary>
    /// True, once, for the first message after the user's press or key (while recent): a page
    /// that sends more than one for a tap gets the rest counted as its own.
    /// </summary>
    public bool TakeTap() =>
        Environment.TickCount64 - Interlocked.Read(ref lastInput) < TapWindowMs && Interlocked.Exchange(ref tapUnused, 0) == 1;

    private void NoteInput()
    {
        Interlocked.Exchange(ref lastInput, Environment.TickCount64);
        Interlocked.Exchange(ref tapUnused, 1);
    }

    public void Pointer(WebPointerKind kind, float x, float y)
    {
        if (kind != WebPointerKind.Move) NoteInput();
        owner.Command(() =>
        {
            if (kind == WebPointerKind.Down) buttonHeld = true;
            var held = buttonHeld;
            if (kind == WebPointerKind.Up) buttonHeld = false;
            return owner.Session!.SendAsync("Input.dispatchMouseEvent", new JsonObject
            {
                ["type"] = kind switch { WebPointerKind.Down => "mousePressed", WebPointerKind.Up => "mouseReleased", _ => "mouseMoved" },
                ["x"] = (double)x,
                ["y"] = (double)y,
                ["button"] = kind == WebPointerKind.Move && !held ? "none" : "left",
                ["buttons"] = held ? 1 : 0,
                ["clickCount"] = kind == WebPointerKind.Move ? 0 : 1,
            });
        });
    }

    public void Wheel(float x, float y, float deltaX, float deltaY) => owner.Command(() => owner.Session!.SendAsync("Input.dispatchMouseEvent", new JsonObject
    {
        ["type"] = "mouseWheel",
        ["x"] = (double)x,
        ["y"] = (double)y,
        ["deltaX"] = (double)deltaX,
        ["deltaY"] = (double)deltaY,
    }));

    public void Key(string key, WebKeyModifiers modifiers)
    {
        NoteInput();
        owner.Command(async () =>
        {
            var keyboard = owner.BrowserPage!.Keyboard;
            var held = new List<string>();
            if ((modifiers & WebKeyModifiers.Control) != 0) held.Add("Control");
            if ((modifiers & WebKeyModifiers.Shift) != 0) held.Add("Shift");
            if ((modifiers & WebKeyModifiers.Alt) != 0) held.Add("Alt");
            if ((modifiers & WebKeyModifiers.Meta) != 0) held.Add("Meta");
            foreach (var m in held) await keyboard.DownAsync(m).ConfigureAwait(false);
            try { await keyboard.PressAsync(key).ConfigureAwait(false); }
            finally
            {
                foreach (var m in held) await keyboard.UpAsync(m).ConfigureAwait(false);
            }
        });
    }

    public void Text(string text)
    {
        owner.Command(async () =>
        {
            var keyboard = owner.BrowserPage!.Keyboard;
            // One grapheme at a time, as a keyboard types them; characters without a key are inserted.
            var graphemes = StringInfo.GetTextElementEnumerator(text);
            while (graphemes.MoveNext())
            {
                var g = graphemes.GetTextElement();
                if (g.Length == 1 && g[0] is >= ' ' and <= '~') await keyboard.TypeAsync(g).ConfigureAwait(false);
                else if (g is "\n" or "\r\n") await keyboard.PressAsync("Enter").ConfigureAwait(false);
                else await keyboard.SendCharacterAsync(g).ConfigureAwait(false);
            }
        });
    }

    // Read in the app's own script world, where a page cannot stand in for the selection or the
    // field type. The frame holding the focus answers; a password field answers null.
    private const string SelectionScript = """
        (() => {
          const el = document.activeElement;
          if (el && (el.tagName === "IFRAME" || el.tagName === "FRAME")) return "";
          if (el && el.tagName === "INPUT" && el.type === "password") return null;
          if (el && (el.tagName === "INPUT" || el.tagName === "TEXTAREA") && el.selectionStart !== null && el.selectionEnd !== null)
            return el.value.substring(el.selectionStart, el.selectionEnd);
          // Also the fields without selection offsets (e-mail, number): the browser reads their selection here.
          const selection = getSelection();
          return selection ? selection.toString() : "";
        })()
        """;

    /// <summary>The focused frame's selection (null from a password field); with <paramref name="cut"/> a copied selection is then deleted.</summary>
    public void Copy(Func<int[]> contexts, bool cut, Action<string?> completion)
    {
        owner.Command(async () =>
        {
            var session = owner.Session!;
            string? text = "";
            foreach (var context in contexts())
            {
                JsonElement? answer;
                try
                {
                    answer = await session.SendAsync("Runtime.evaluate", new JsonObject
                    {
                        ["expression"] = SelectionScript,
                        ["contextId"] = context,
                        ["returnByValue"] = true,
                    }).ConfigureAwait(false);
                }
                // The frame may go meanwhile: the others still answer.
                catch (PuppeteerSharp.PuppeteerException) { continue; }
                if (answer is not { } a || !a.TryGetProperty("result", out var result)) continue;
                if (!result.TryGetProperty("value", out var value) || value.ValueKind == JsonValueKind.Null)
                {
                    if (TextOf(result, "subtype") == "null")
                    {
                        text = null;
                        break;
                    }
                    continue;
                }
                if (value.ValueKind == JsonValueKind.String && value.GetString() is { Length: > 0 } found)
                {
                    text = found;
                    break;
                }
            }
            if (cut && text is { Length: > 0 }) await owner.BrowserPage!.Keyboard.PressAsync("Delete").ConfigureAwait(false);
            completion(text);
        });
    }

    public void SetZoom(bool enabled)
    {
        zoom = enabled;
        // Without zoom a page stays at its own scale.
        if (!enabled)
        {
            pageScale = 1f;
            owner.Command(() => owner.Session!.SendAsync("Emulation.setPageScaleFactor", new JsonObject { ["pageScaleFactor"] = 1 }));
        }
    }

    public void Zoom(float factor)
    {
        if (!zoom || !float.IsFinite(factor) || factor <= 0) return;
        pageScale = Math.Clamp(pageScale * factor, 1f, 5f);
        var scale = pageScale;
        owner.Command(() => owner.Session!.SendAsync("Emulation.setPageScaleFactor", new JsonObject { ["pageScaleFactor"] = (double)scale }));
    }
}

using System.Globalization;
using System.Text.Json.Nodes;
using PuppeteerSharp;

namespace Expora.Platform.Chromium;

/// <summary>
/// A page's text caret blinks for a while after the user's last input to the page, then stays
/// drawn, still, until the next input: each blink is a new picture of the page, encoded by the
/// browser and decoded and drawn by the window, on a screen that is otherwise still. The switch
/// lives in the app's script world of each frame, where page scripts cannot reach it: a style
/// sheet of its own (adopted, so never in the page's markup) that sets caret-animation to
/// manual, and capturing listeners, in before any page script, that turn it off for the user's
/// keys, presses and a focus moving into a field. A page that drops the sheet or overrides the
/// property only makes its own caret blink.
/// </summary>
internal sealed class PageCaret(ChromiumPage owner, Func<int[]> contexts)
{
    // The desktop's convention (GTK's gtk-cursor-blink-timeout, 10 s by default): long enough to
    // find the caret after typing or tapping, then a still screen costs nothing.
    internal const int BlinkSeconds = 10;

    /// <summary>How long the caret blinks after input; read when a page is set up (tests shorten it).</summary>
    internal static TimeSpan BlinkFor { get; set; } = TimeSpan.FromSeconds(BlinkSeconds);

    private const string Wake = "window.__exporaCaret && window.__exporaCaret()";

    // Trusted events only: a page's own synthetic keys do not count as the user's.
    private const string Script = """
        (() => {
          if (window.__exporaCaret) return;
          const still = new CSSStyleSheet();
          still.replaceSync(':root { caret-animation: manual !important; }');
          let timer = 0;
          const blink = () => {
            if (!still.disabled) still.disabled = true;
            clearTimeout(timer);
            timer = setTimeout(() => { still.disabled = false; }, BLINK_MS);
          };
          window.__exporaCaret = blink;
          try { document.adoptedStyleSheets = [...document.adoptedStyleSheets, still]; } catch (e) { return; }
          for (const type of ['keydown', 'pointerdown', 'input', 'focusin'])
            window.addEventListener(type, e => { if (e.isTrusted) blink(); }, true);
          blink();
        })();
        """;

    /// <summary>A page made anew: every document of its frames gets the switch before its own scripts run.</summary>
    public static Task OnNewPageAsync(CDPSession session)
    {
        var ms = ((long)BlinkFor.TotalMilliseconds).ToString(CultureInfo.InvariantCulture);
        return session.SendAsync("Page.addScriptToEvaluateOnNewDocument", new JsonObject
        {
            ["source"] = Script.Replace("BLINK_MS", ms, StringComparison.Ordinal),
            ["worldName"] = PageLinks.World,
        });
    }

    /// <summary>The page gained the keyboard (its view shown, or the window focused): its caret blinks again for a while.</summary>
    public void OnKeyboardGained() => owner.Command(async () =>
    {
        var session = owner.Session!;
        foreach (var context in contexts())
        {
            // A frame may go meanwhile; the others still wake.
            try { await session.SendAsync("Runtime.evaluate", new JsonObject { ["expression"] = Wake, ["contextId"] = context }).ConfigureAwait(false); }
            catch (PuppeteerException) { }
        }
    });
}

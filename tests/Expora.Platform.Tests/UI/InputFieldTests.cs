/*
 * Tests a single-line text field through simulated taps, keys, text and clipboard. The constructor
 * builds one field with a text label and a placeholder, and logs its value changes and finished
 * edits in changes and ends. Most tests first tap at (10, 10), inside the field, because typing
 * reaches it only while it has the focus. Clipboard tests swap in delegates over a local string,
 * so the system clipboard plays no part.
 */
using Expora.Platform.UI;

namespace Expora.Platform.Tests.UI;

public sealed class InputFieldTests : IDisposable
{
    private readonly UiEngine ui = new();
    private readonly InputField field;
    private readonly Label shown;
    private readonly Label placeholder;
    private readonly List<string> changes = [];
    private readonly List<string> ends = [];

    /// <summary>
    /// The field covers 300 by 40 from the origin, which is why (10, 10) hits it and (350, 600)
    /// misses. Both labels are its children and are attached before any test runs.
    /// </summary>
    public InputFieldTests()
    {
        var obj = ui.Rect("Testata", 0, 0, 300, 40);
        obj.AddComponent<Image>();
        shown = ui.Rect("Text", 0, 0, 300, 40, obj).AddComponent<Label>();
        placeholder = ui.Rect("Placeholder", 0, 0, 300, 40, obj).AddComponent<Label>();
        placeholder.Text = "Testata";
        field = obj.AddComponent<InputField>();
        field.TextComponent = shown;
        field.Placeholder = placeholder;
        field.onValueChanged.AddListener(changes.Add);
        field.onEndEdit.AddListener(ends.Add);
    }

    public void Dispose() => ui.Dispose();

    private void Type(string text)
    {
        ui.Pointer.Type(text);
    }

    [Fact]
    public void Tap_focuses_then_typing_and_editing_keys_work_at_the_caret()
    {
        ui.Pointer.Tap(10, 10);
        Assert.True(field.IsFocused);
        Type("Corriere");
        // Backspace leaves "Corrier", and two steps left put the caret between "Corri" and "er". X
        // goes in there, and Delete then removes the "e" after the caret, giving "CorriXr".
        ui.Pointer.Key(KeyCode.Backspace);
        ui.Pointer.Key(KeyCode.Left);
        ui.Pointer.Key(KeyCode.Left);
        Type("X");
        ui.Pointer.Key(KeyCode.Delete);
        ui.Pointer.Key(KeyCode.Home);
        Type("è");
        ui.Pointer.Key(KeyCode.End);
        Type(" & Co");
        Assert.Equal("èCorriXr & Co", field.Text);
        Assert.Equal("èCorriXr & Co", shown.Text);
        Assert.False(placeholder.Enabled);
        // One entry for each edit, with a typed run counting as one; moving the caret raises no
        // change.
        Assert.Equal(["Corriere", "Corrier", "CorriXer", "CorriXr", "èCorriXr", "èCorriXr & Co"], changes);

        ui.Pointer.Key(KeyCode.Enter);
        Assert.False(field.IsFocused);
        Assert.Equal(["èCorriXr & Co"], ends);
    }

    [Fact]
    public void Typing_reaches_no_field_without_focus_and_focus_ends_on_a_tap_elsewhere()
    {
        // Text typed without focus is dropped, not kept for later: after the tap the edit ends
        // with "ok" alone.
        Type("lost");
        Assert.Equal("", field.Text);
        Assert.True(placeholder.Enabled);
        ui.Pointer.Tap(10, 10);
        Type("ok");
        ui.Pointer.Tap(350, 600);
        Assert.False(field.IsFocused);
        Assert.Equal(["ok"], ends);
    }

    [Fact]
    public void Character_limit_and_paste_keep_whole_characters()
    {
        // The limit counts UTF-16 units: "a", "b", the emoji's two and "c" make 5. Counting the
        // emoji as one would have let the "d" in as well.
        field.CharacterLimit = 5;
        ui.Engine.Input.ClipboardReader = () => "ab😀cdef";
        ui.Pointer.Tap(10, 10);
        ui.Engine.Input.ReportKey(KeyCode.LeftControl, true);
        ui.Pointer.Key(KeyCode.V);
        ui.Engine.Input.ReportKey(KeyCode.LeftControl, false);
        Assert.Equal("ab😀c", field.Text);
        Type("zz");
        Assert.Equal("ab😀c", field.Text);
        ui.Pointer.Key(KeyCode.Left);
        // The caret stands between the emoji and "c". Backspace removes both units of the emoji,
        // since taking one would leave half a character.
        ui.Pointer.Key(KeyCode.Backspace);
        Assert.Equal("abc", field.Text);
    }

    [Fact]
    public void Non_interactable_field_takes_no_focus()
    {
        field.Interactable = false;
        ui.Pointer.Tap(10, 10);
        Type("x");
        Assert.False(field.IsFocused);
        Assert.Equal("", field.Text);
    }

    /// <summary>
    /// Each refused character is dropped alone and the rest still goes in: "+39 333-12a34" loses
    /// the "-" and the "a". A plus is accepted only at the very start, and nothing may be put
    /// before one that is there, so "1" at caret 0 of "+39" is refused. LastRefusal tells the two
    /// reasons apart.
    /// </summary>
    [Theory]
    [InlineData("", 0, "+39 333-12a34", "+39 3331234", InputRefusal.Character)]
    [InlineData("", 0, "0039+333", "0039333", InputRefusal.PlusOnlyFirst)]
    [InlineData("+39", 0, "1", "+39", InputRefusal.Character)]
    [InlineData("333", 0, "+", "+333", InputRefusal.None)]
    [InlineData("+39", 3, "+ 2", "+39 2", InputRefusal.PlusOnlyFirst)]
    [InlineData("+39", 3, " 2", "+39 2", InputRefusal.None)]
    public void A_phone_field_takes_digits_spaces_and_a_leading_plus_from_typing_and_paste_and_says_why_it_refused(string before, int caret, string typed, string after, InputRefusal why)
    {
        field.Validation = CharacterValidation.Phone;
        field.Text = before;
        ui.Pointer.Tap(10, 10);
        // Set after the tap, because a press places the caret itself.
        field.CaretPosition = caret;
        Type(typed);
        Assert.Equal(after, field.Text);
        Assert.Equal(why, field.LastRefusal);

        // The paste goes through the same filter: "tel." is dropped, and the space after it stays,
        // leaving " 06 1234".
        field.CaretPosition = field.Text.Length;
        ui.Engine.Input.ClipboardReader = () => "tel. 06 1234";
        ui.Engine.Input.ReportKey(KeyCode.LeftControl, true);
        ui.Pointer.Key(KeyCode.V);
        ui.Engine.Input.ReportKey(KeyCode.LeftControl, false);
        Assert.EndsWith(" 06 1234", field.Text, StringComparison.Ordinal);
        Assert.DoesNotContain('t', field.Text);
    }

    /// <summary>
    /// The modifier goes down before the key and comes up after it, so the key is handled as part
    /// of a chord.
    /// </summary>
    private void Chord(KeyCode modifier, KeyCode key)
    {
        ui.Engine.Input.ReportKey(modifier, true);
        ui.Pointer.Key(key);
        ui.Engine.Input.ReportKey(modifier, false);
    }

    [Fact]
    public void A_chord_typed_faster_than_a_frame_keeps_its_modifier()
    {
        string clipboard = "Gazzetta";
        ui.Engine.Input.ClipboardReader = () => clipboard;
        ui.Pointer.Tap(10, 10);
        // Ctrl down, V down, V up, Ctrl up: all between two frames, as a quick hand or xdotool types it.
        foreach (var (key, down) in new[] { (KeyCode.LeftControl, true), (KeyCode.V, true), (KeyCode.V, false), (KeyCode.LeftControl, false) })
            ui.Engine.Input.ReportKey(key, down);
        // By the end of this frame's reports Ctrl is already up, so the paste works only if V is
        // judged by the modifiers held when it was pressed.
        ui.Frame();
        Assert.Equal("Gazzetta", field.Text);
        foreach (var (key, down) in new[] { (KeyCode.LeftShift, true), (KeyCode.Home, true), (KeyCode.Home, false), (KeyCode.LeftShift, false) })
            ui.Engine.Input.ReportKey(key, down);
        // The paste left the caret at the end, so Shift+Home takes in the whole text.
        ui.Frame();
        Assert.Equal("Gazzetta", field.SelectedText);
        // Ctrl in one frame, then X and the release of Ctrl in the next.
        ui.Engine.Input.ReportKey(KeyCode.LeftControl, true);
        ui.Frame();
        ui.Engine.Input.ClipboardWriter = t => clipboard = t;
        foreach (var (key, down) in new[] { (KeyCode.X, true), (KeyCode.X, false), (KeyCode.LeftControl, false) })
            ui.Engine.Input.ReportKey(key, down);
        ui.Frame();
        Assert.Equal(("", "Gazzetta"), (field.Text, clipboard));
        ui.Frame();
        Assert.False(ui.Engine.Input.ControlHeld || ui.Engine.Input.ShiftHeld); // released: the next frame has none

        // Let go before the key came: no chord, even in one frame.
        foreach (var (key, down) in new[] { (KeyCode.LeftControl, true), (KeyCode.LeftControl, false), (KeyCode.V, true), (KeyCode.V, false) })
            ui.Engine.Input.ReportKey(key, down);
        ui.Frame();
        // The clipboard still holds "Gazzetta", so a wrong paste would show up here.
        Assert.Equal("", field.Text);
    }

    [Fact]
    public void Shift_selects_and_the_clipboard_keys_copy_cut_paste_and_replace_the_selection()
    {
        string clipboard = "";
        ui.Engine.Input.ClipboardReader = () => clipboard;
        ui.Engine.Input.ClipboardWriter = t => clipboard = t;
        ui.Pointer.Tap(10, 10);
        Type("Corriere Sera");
        Chord(KeyCode.LeftShift, KeyCode.Left);
        Chord(KeyCode.LeftShift, KeyCode.Left);
        Assert.Equal("ra", field.SelectedText);
        Chord(KeyCode.LeftControl, KeyCode.X);
        Assert.Equal(("Corriere Se", "ra"), (field.Text, clipboard));
        // The cut left the caret at the end, so this selects everything. The copy keeps the
        // selection, and the typing that follows replaces it.
        Chord(KeyCode.LeftShift, KeyCode.Home);
        Chord(KeyCode.LeftControl, KeyCode.C);
        Assert.Equal(("Corriere Se", "Corriere Se"), (field.Text, clipboard));
        Type("Il ");
        Assert.Equal("Il ", field.Text);
        Chord(KeyCode.LeftControl, KeyCode.A);
        Assert.Equal("Il ", field.SelectedText);
        Chord(KeyCode.LeftControl, KeyCode.V);
        Assert.Equal("Corriere Se", field.Text);
        // An arrow without shift collapses the selection to its side.
        Chord(KeyCode.LeftControl, KeyCode.A);
        ui.Pointer.Key(KeyCode.Left);
        Assert.Equal((0, false), (field.CaretPosition, field.HasSelection));
        // The caret is at 0 after the collapse, so Shift+End selects the whole text and one
        // Backspace empties the field.
        Chord(KeyCode.LeftShift, KeyCode.End);
        ui.Pointer.Key(KeyCode.Backspace);
        Assert.Equal("", field.Text);

        field.Password = true;
        Type("segreto");
        Chord(KeyCode.LeftControl, KeyCode.A);
        Chord(KeyCode.LeftControl, KeyCode.C);
        // A password field does not give its text to the clipboard, which keeps the earlier copy
        // instead of "segreto".
        Assert.Equal("Corriere Se", clipboard);
    }

    [Fact]
    public void The_mouse_places_the_caret_drags_a_selection_and_shift_click_extends_it()
    {
        field.Text = "abcdef";
        // As the renderer leaves them: ten pixels a character from x = 20.
        field.CaretStops = [20, 30, 40, 50, 60, 70, 80];
        // Six characters have seven stops, one before each and one after the last, and a press
        // goes to the nearest: x 42 is closest to 40, stop 2.
        ui.Pointer.Down(new System.Numerics.Vector2(42, 10));
        Assert.Equal((2, false), (field.CaretPosition, field.HasSelection));
        // A second Down without an Up is a drag. It ends nearest 70, stop 5, so characters 2 to 4,
        // "cde", are selected.
        ui.Pointer.Down(new System.Numerics.Vector2(69, 10));
        ui.Pointer.Up(new System.Numerics.Vector2(69, 10));
        Assert.Equal("cde", field.SelectedText);

        ui.Engine.Input.ReportKey(KeyCode.LeftShift, true);
        // The selection is stretched from where the first press was, stop 2, and not from its end
        // at 5. With x 24 nearest stop 0, "ab" remains.
        ui.Pointer.Tap(24, 10);
        ui.Engine.Input.ReportKey(KeyCode.LeftShift, false);
        Assert.Equal("ab", field.SelectedText);
        // Past the last stop the caret goes to the end, and without Shift the selection is
        // dropped.
        ui.Pointer.Tap(290, 10);
        Assert.Equal((6, false), (field.CaretPosition, field.HasSelection));
    }

    [Fact]
    public void Typing_past_the_limit_shows_it_until_the_text_is_shorter_again_and_the_text_stays_on_one_line()
    {
        Assert.False(shown.Wrap);
        field.CharacterLimit = 4;
        ui.Pointer.Tap(10, 10);
        // Filling the field exactly to its limit is no refusal; only the fifth character is.
        Type("abcd");
        Assert.False(field.ShowsLimitReached);
        Type("e");
        Assert.Equal("abcd", field.Text);
        Assert.True(field.ShowsLimitReached);
        Assert.Equal(InputRefusal.CharacterLimit, field.LastRefusal);
        ui.Pointer.Key(KeyCode.Backspace);
        Assert.False(field.ShowsLimitReached);
        Assert.Equal(InputRefusal.None, field.LastRefusal);
    }
}

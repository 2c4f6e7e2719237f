using System.Globalization;
using System.Text;

namespace Expora.Platform.UI;

/// <summary>
/// A one-line text field: a tap focuses it, then typed text, backspace, delete, the cursor keys,
/// home, end, selection (shift with the keys, or the mouse), select all, copy, cut and paste edit
/// its text at the caret; enter or a tap elsewhere ends the edit. It shows its text on one line in
/// <see cref="TextComponent"/> (scrolled sideways to keep the caret in view) and its
/// <see cref="Placeholder"/> while empty.
/// </summary>
public sealed class InputField : Selectable
{
    [SerializeField] private string text = "";
    [SerializeField] private int characterLimit;
    [SerializeField] private Label? textComponent;
    [SerializeField] private Label? placeholder;
    [SerializeField] private bool password;
    [SerializeField] private CharacterValidation validation;
    [SerializeField] private Color focusedColor = new(0, 0, 0, 0);
    [SerializeField] private Color limitColor = new(0.75f, 0.22f, 0.17f);

    /// <summary>Runs with the new text after each edit that changes it.</summary>
    public SceneEvent<string> onValueChanged = new();

    /// <summary>Runs with the text when an edit ends (enter, or focus lost).</summary>
    public SceneEvent<string> onEndEdit = new();

    /// <summary>The text; setting it from code trims it to the limit and runs value-changed when it differs.</summary>
    public string Text
    {
        get => text;
        set => SetText(value ?? "", notify: true);
    }

    /// <summary>Sets the text without running value-changed.</summary>
    public void SetTextWithoutNotify(string value) => SetText(value ?? "", notify: false);

    /// <summary>Most UTF-16 units the text may hold; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => characterLimit;
        set
        {
            characterLimit = Math.Max(0, value);
            if (characterLimit > 0 && text.Length > characterLimit) SetText(text, notify: true);
        }
    }

    public Label? TextComponent { get => textComponent; set { textComponent = value; Sync(); } }

    public Label? Placeholder { get => placeholder; set { placeholder = value; Sync(); } }

    /// <summary>Shows dots instead of the characters.</summary>
    public bool Password { get => password; set { password = value; Sync(); } }

    /// <summary>Which characters typing and pasting may add; text set from code is not checked.</summary>
    public CharacterValidation Validation { get => validation; set => validation = value; }

    /// <summary>The placeholder's text, or "" without one.</summary>
    public string PlaceholderText => placeholder is { } p && EngineObject.IsLive(p) ? p.Text : "";

    /// <summary>Has the keyboard.</summary>
    public bool IsFocused { get => isFocused; internal set => Set(ref isFocused, value); }

    private bool isFocused;

    /// <summary>Caret position, 0 to the text's length; setting it drops the selection.</summary>
    public int CaretPosition
    {
        get => Math.Clamp(caret, 0, text.Length);
        set
        {
            anchor = caret = Math.Clamp(value, 0, text.Length);
            Changed();
        }
    }

    private int caret;
    private int anchor;
    private bool refusedAtLimit;

    /// <summary>The colour of the field's own graphic (its border) while it has the keyboard; none when transparent.</summary>
    public Color FocusedColor { get => focusedColor; set => Set(ref focusedColor, value); }

    /// <summary>The colour of the field's own graphic while typing is refused because the limit is reached.</summary>
    public Color LimitColor { get => limitColor; set => Set(ref limitColor, value); }

    /// <summary>The limit is reached and the last typing did not fit: the field shows it.</summary>
    public bool ShowsLimitReached => refusedAtLimit && characterLimit > 0 && text.Length >= characterLimit;

    /// <summary>
    /// Why the last typing or paste did not all go in, kept after the edit ends so a form can
    /// still say it; <see cref="InputRefusal.None"/> once an edit goes in whole or removes text.
    /// </summary>
    public InputRefusal LastRefusal { get; private set; }

    /// <summary>Start of the selection (UTF-16 index); equal to <see cref="SelectionEnd"/> when nothing is selected.</summary>
    public int SelectionStart => Math.Min(Math.Clamp(anchor, 0, text.Length), CaretPosition);

    public int SelectionEnd => Math.Max(Math.Clamp(anchor, 0, text.Length), CaretPosition);

    public bool HasSelection => SelectionEnd > SelectionStart;

    public string SelectedText => text[SelectionStart..SelectionEnd];

    /// <summary>Selects from <paramref name="from"/> to <paramref name="to"/>, the caret at <paramref name="to"/>.</summary>
    public void Select(int from, int to)
    {
        anchor = Math.Clamp(from, 0, text.Length);
        caret = Math.Clamp(to, 0, text.Length);
        CaretBlinkTime = 0;
    }

    public void SelectAll() => Select(0, text.Length);

    /// <summary>
    /// Screen x (pixels) of each caret position 0 to the text's length, as last drawn; the
    /// renderer fills it so the mouse can place the caret. Empty when not drawn (headless).
    /// </summary>
    public float[] CaretStops { get; set; } = [];

    /// <summary>Seconds since the caret last moved, for its blink; set back to 0 by every edit and move of the caret, which is drawn.</summary>
    public float CaretBlinkTime
    {
        get => caretBlinkTime;
        internal set
        {
            var shown = CaretShown;
            caretBlinkTime = value;
            if (value == 0 || CaretShown != shown) Changed();
        }
    }

    private float caretBlinkTime;

    private const float BlinkSeconds = 1f;
    private const float BlinkShownSeconds = 0.55f;

    /// <summary>The caret's blink is in its shown part.</summary>
    public bool CaretShown => caretBlinkTime % BlinkSeconds < BlinkShownSeconds;

    /// <summary>The caret blinks on while the field has the keyboard: a frame is wanted when it next turns.</summary>
    internal void AdvanceBlink(TimeState clock)
    {
        CaretBlinkTime += clock.UnscaledDeltaTime;
        var phase = caretBlinkTime % BlinkSeconds;
        var toTurn = phase < BlinkShownSeconds ? BlinkShownSeconds - phase : BlinkSeconds - phase;
        SceneObject.Engine.Redraw.RequestAt(clock.UnscaledTime + toTurn);
    }

    /// <summary>Makes this the focused field of its engine's event system.</summary>
    public void ActivateInputField() => SceneObject.Engine.GetSystem<EventSystem>()?.Focus(this);

    /// <summary>Ends the edit if focused.</summary>
    public void DeactivateInputField() => SceneObject.Engine.GetSystem<EventSystem>()?.Focus(null);

    internal void BeginEdit()
    {
        IsFocused = true;
        anchor = caret = text.Length;
        refusedAtLimit = false;
        CaretBlinkTime = 0;
    }

    internal void EndEdit()
    {
        if (!IsFocused) return;
        IsFocused = false;
        anchor = caret;
        refusedAtLimit = false;
        onEndEdit.Invoke(text);
    }

    /// <summary>
    /// Inserts typed or pasted text at the caret (in place of the selection), up to the limit;
    /// line breaks and control characters are dropped.
    /// </summary>
    public void Insert(string typed)
    {
        ArgumentNullException.ThrowIfNull(typed);
        if (typed.Length == 0) return;
        var start = SelectionStart;
        var rest = text.Remove(start, SelectionEnd - start);
        var at0 = start;
        var clean = new StringBuilder(typed.Length);
        var refusal = InputRefusal.None;
        foreach (var ch in typed)
        {
            if (char.IsControl(ch)) continue;
            var why = Refusal(rest, ch, at0 + clean.Length, at0);
            if (why == InputRefusal.None) clean.Append(ch);
            else refusal = why;
        }
        var room = characterLimit > 0 ? characterLimit - rest.Length : int.MaxValue;
        if (clean.Length > room)
        {
            refusedAtLimit = true;
            refusal = InputRefusal.CharacterLimit;
            Changed();
        }
        LastRefusal = refusal;
        if (room <= 0 || clean.Length == 0) return;
        var insert = clean.ToString();
        if (insert.Length > room)
        {
            var cut = room;
            // Never leave half of a surrogate pair.
            if (char.IsHighSurrogate(insert[cut - 1])) cut--;
            insert = insert[..cut];
        }
        if (insert.Length == 0) return;
        anchor = caret = start + insert.Length;
        SetText(rest.Insert(start, insert), notify: true);
        CaretBlinkTime = 0;
    }

    private InputRefusal Refusal(string into, char ch, int position, int insertAt)
    {
        if (validation != CharacterValidation.Phone) return InputRefusal.None;
        // Nothing may go in front of a leading "+".
        if (insertAt == 0 && into.StartsWith('+')) return ch == '+' ? InputRefusal.PlusOnlyFirst : InputRefusal.Character;
        if (char.IsAsciiDigit(ch) || ch == ' ' || (ch == '+' && position == 0)) return InputRefusal.None;
        return ch == '+' ? InputRefusal.PlusOnlyFirst : InputRefusal.Character;
    }

    /// <summary>Removes the selection, if any; true when it did.</summary>
    private bool DeleteSelection()
    {
        if (!HasSelection) return false;
        var start = SelectionStart;
        var end = SelectionEnd;
        anchor = caret = start;
        refusedAtLimit = false;
        LastRefusal = InputRefusal.None;
        SetText(text.Remove(start, end - start), notify: true);
        CaretBlinkTime = 0;
        return true;
    }

    /// <summary>Removes the selection, or the character before the caret.</summary>
    public void Backspace()
    {
        if (DeleteSelection()) return;
        var at = CaretPosition;
        if (at == 0) return;
        var n = at >= 2 && char.IsSurrogatePair(text[at - 2], text[at - 1]) ? 2 : 1;
        anchor = caret = at - n;
        refusedAtLimit = false;
        LastRefusal = InputRefusal.None;
        SetText(text.Remove(at - n, n), notify: true);
        CaretBlinkTime = 0;
    }

    /// <summary>Removes the selection, or the character after the caret.</summary>
    public void Delete()
    {
        if (DeleteSelection()) return;
        var at = CaretPosition;
        if (at >= text.Length) return;
        var n = at + 1 < text.Length && char.IsSurrogatePair(text[at], text[at + 1]) ? 2 : 1;
        refusedAtLimit = false;
        LastRefusal = InputRefusal.None;
        SetText(text.Remove(at, n), notify: true);
        CaretBlinkTime = 0;
    }

    /// <summary>Moves the caret one character; with <paramref name="extend"/> the selection follows, else a selection collapses to its side.</summary>
    public void MoveCaret(int delta, bool extend = false)
    {
        if (!extend && HasSelection)
        {
            anchor = caret = delta < 0 ? SelectionStart : SelectionEnd;
            CaretBlinkTime = 0;
            return;
        }
        var at = CaretPosition;
        if (delta < 0 && at > 0) at -= at >= 2 && char.IsSurrogatePair(text[at - 2], text[at - 1]) ? 2 : 1;
        else if (delta > 0 && at < text.Length) at += at + 1 < text.Length && char.IsSurrogatePair(text[at], text[at + 1]) ? 2 : 1;
        MoveTo(at, extend);
    }

    private void MoveTo(int at, bool extend)
    {
        caret = Math.Clamp(at, 0, text.Length);
        if (!extend) anchor = caret;
        CaretBlinkTime = 0;
    }

    /// <summary>The editing keys of one frame: typing, paste, copy, cut, select all, the cursor keys (with shift to select), enter.</summary>
    internal void HandleKeyboard(InputState input)
    {
        bool Chord(KeyCode key) => input.GetKeyDown(key) && input.ControlAt(key);
        if (Chord(KeyCode.V))
        {
            var clip = input.ClipboardReader?.Invoke();
            if (!string.IsNullOrEmpty(clip)) Insert(clip);
        }
        else if (Chord(KeyCode.A)) SelectAll();
        // A password never leaves the field.
        else if (Chord(KeyCode.C) && HasSelection && !password) input.ClipboardWriter?.Invoke(SelectedText);
        else if (Chord(KeyCode.X) && HasSelection && !password)
        {
            input.ClipboardWriter?.Invoke(SelectedText);
            DeleteSelection();
        }
        else if (!input.ControlHeld && input.TypedText.Length > 0) Insert(input.TypedText);
        if (input.GetKeyDown(KeyCode.Backspace)) Backspace();
        if (input.GetKeyDown(KeyCode.Delete)) Delete();
        if (input.GetKeyDown(KeyCode.Left)) MoveCaret(-1, input.ShiftAt(KeyCode.Left));
        if (input.GetKeyDown(KeyCode.Right)) MoveCaret(1, input.ShiftAt(KeyCode.Right));
        if (input.GetKeyDown(KeyCode.Home)) MoveTo(0, input.ShiftAt(KeyCode.Home));
        if (input.GetKeyDown(KeyCode.End)) MoveTo(text.Length, input.ShiftAt(KeyCode.End));
    }

    /// <summary>The caret position nearest to a screen x, from the last drawing; the end when not drawn.</summary>
    internal int CaretAt(float x)
    {
        var stops = CaretStops;
        if (stops.Length != text.Length + 1 || password) return text.Length;
        var best = 0;
        for (var i = 1; i < stops.Length; i++)
        {
            if (MathF.Abs(stops[i] - x) < MathF.Abs(stops[best] - x)) best = i;
        }
        // Never between the halves of a surrogate pair.
        if (best > 0 && best < text.Length && char.IsLowSurrogate(text[best])) best--;
        return best;
    }

    /// <summary>The pointer went down on the field at a screen x: the caret goes there (shift extends the selection).</summary>
    internal void PointerPress(float x, bool extend) => MoveTo(CaretAt(x), extend);

    /// <summary>The pointer moves while held after a press on the field: the selection follows it.</summary>
    internal void PointerDrag(float x) => MoveTo(CaretAt(x), extend: true);

    /// <summary>The text as shown: dots for a password.</summary>
    public string DisplayText => password ? new string('•', new StringInfo(text).LengthInTextElements) : text;

    private void SetText(string value, bool notify)
    {
        if (characterLimit > 0 && value.Length > characterLimit)
        {
            var cut = characterLimit;
            if (char.IsHighSurrogate(value[cut - 1])) cut--;
            value = value[..cut];
        }
        if (string.Equals(value, text, StringComparison.Ordinal))
        {
            Sync();
            return;
        }
        text = value;
        Changed();
        caret = Math.Clamp(caret, 0, text.Length);
        anchor = Math.Clamp(anchor, 0, text.Length);
        Sync();
        if (notify) onValueChanged.Invoke(text);
    }

    protected internal override void Awake() => Sync();

    protected internal override void OnDisable()
    {
        if (IsFocused) DeactivateInputField();
    }

    /// <summary>Brings the text label and placeholder in line with the text.</summary>
    public void Sync()
    {
        if (textComponent is { } t && EngineObject.IsLive(t))
        {
            t.Text = DisplayText;
            // One line that scrolls sideways; a wrapped second line would fall outside the field.
            if (t.Wrap) t.Wrap = false;
        }
        if (placeholder is { } p && EngineObject.IsLive(p) && p.Enabled != (text.Length == 0)) p.Enabled = text.Length == 0;
    }
}

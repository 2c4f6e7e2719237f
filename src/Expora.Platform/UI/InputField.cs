using System.Globalization;
using System.Text;

namespace Expora.Platform.UI;

/// <summary>
/// A one-line text field: a tap focuses it, then typed text, backspace, delete, the cursor keys,
/// home, end and paste edit its text at the caret; enter or a tap elsewhere ends the edit.
/// It shows its text in <see cref="TextComponent"/> and its <see cref="Placeholder"/> while empty.
/// </summary>
public sealed class InputField : Selectable
{
    [SerializeField] private string text = "";
    [SerializeField] private int characterLimit;
    [SerializeField] private Label? textComponent;
    [SerializeField] private Label? placeholder;
    [SerializeField] private bool password;
    [SerializeField] private CharacterValidation validation;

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
    public bool IsFocused { get; internal set; }

    /// <summary>Caret position, 0 to the text's length.</summary>
    public int CaretPosition
    {
        get => Math.Clamp(caret, 0, text.Length);
        set => caret = Math.Clamp(value, 0, text.Length);
    }

    private int caret;

    /// <summary>Seconds since the caret last moved, for its blink.</summary>
    public float CaretBlinkTime { get; internal set; }

    /// <summary>Makes this the focused field of its engine's event system.</summary>
    public void ActivateInputField() => SceneObject.Engine.GetSystem<EventSystem>()?.Focus(this);

    /// <summary>Ends the edit if focused.</summary>
    public void DeactivateInputField() => SceneObject.Engine.GetSystem<EventSystem>()?.Focus(null);

    internal void BeginEdit()
    {
        IsFocused = true;
        caret = text.Length;
        CaretBlinkTime = 0;
    }

    internal void EndEdit()
    {
        if (!IsFocused) return;
        IsFocused = false;
        onEndEdit.Invoke(text);
    }

    /// <summary>Inserts typed or pasted text at the caret, up to the limit; line breaks and control characters are dropped.</summary>
    public void Insert(string typed)
    {
        ArgumentNullException.ThrowIfNull(typed);
        if (typed.Length == 0) return;
        var at0 = CaretPosition;
        var clean = new StringBuilder(typed.Length);
        foreach (var ch in typed)
        {
            if (!char.IsControl(ch) && Accepts(ch, at0 + clean.Length, at0)) clean.Append(ch);
        }
        var room = characterLimit > 0 ? characterLimit - text.Length : int.MaxValue;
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
        var at = CaretPosition;
        caret = at + insert.Length;
        SetText(text.Insert(at, insert), notify: true);
        CaretBlinkTime = 0;
    }

    private bool Accepts(char ch, int position, int insertAt)
    {
        if (validation != CharacterValidation.Phone) return true;
        // Nothing may go in front of a leading "+".
        if (insertAt == 0 && text.StartsWith('+')) return false;
        return char.IsAsciiDigit(ch) || ch == ' ' || (ch == '+' && position == 0);
    }

    /// <summary>Removes the character before the caret.</summary>
    public void Backspace()
    {
        var at = CaretPosition;
        if (at == 0) return;
        var n = at >= 2 && char.IsSurrogatePair(text[at - 2], text[at - 1]) ? 2 : 1;
        caret = at - n;
        SetText(text.Remove(at - n, n), notify: true);
        CaretBlinkTime = 0;
    }

    /// <summary>Removes the character after the caret.</summary>
    public void Delete()
    {
        var at = CaretPosition;
        if (at >= text.Length) return;
        var n = at + 1 < text.Length && char.IsSurrogatePair(text[at], text[at + 1]) ? 2 : 1;
        SetText(text.Remove(at, n), notify: true);
        CaretBlinkTime = 0;
    }

    public void MoveCaret(int delta)
    {
        var at = CaretPosition;
        if (delta < 0 && at > 0) at -= at >= 2 && char.IsSurrogatePair(text[at - 2], text[at - 1]) ? 2 : 1;
        else if (delta > 0 && at < text.Length) at += at + 1 < text.Length && char.IsSurrogatePair(text[at], text[at + 1]) ? 2 : 1;
        caret = at;
        CaretBlinkTime = 0;
    }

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
        caret = Math.Clamp(caret, 0, text.Length);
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
        if (textComponent is { } t && EngineObject.IsLive(t)) t.Text = DisplayText;
        if (placeholder is { } p && EngineObject.IsLive(p) && p.Enabled != (text.Length == 0)) p.Enabled = text.Length == 0;
    }
}

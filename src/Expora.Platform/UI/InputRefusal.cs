namespace Expora.Platform.UI;

/// <summary>Why an input field's last typing or paste did not all go in, so a form can say so.</summary>
public enum InputRefusal
{
    None = 0,
    /// <summary>The text reached the field's character limit; what did not fit was cut.</summary>
    CharacterLimit = 1,
    /// <summary>A phone field takes a "+" only as its first character.</summary>
    PlusOnlyFirst = 2,
    /// <summary>A character the field's validation does not take (a letter in a phone field).</summary>
    Character = 3,
}

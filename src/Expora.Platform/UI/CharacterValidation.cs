namespace Expora.Platform.UI;

/// <summary>Which characters an input field takes from the keyboard and from a paste.</summary>
public enum CharacterValidation
{
    None = 0,
    /// <summary>Digits and spaces, and a "+" only as the first character.</summary>
    Phone = 1,
}

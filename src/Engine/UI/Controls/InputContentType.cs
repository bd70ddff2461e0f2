namespace Engine.UI;

/// <summary>What a text field accepts and how it shows it.</summary>
public enum InputContentType
{
    Standard,
    IntegerNumber,
    DecimalNumber,
    Alphanumeric,
    /// <summary>Letters, spaces and apostrophes.</summary>
    Name,
    EmailAddress,
    /// <summary>Any character, shown as the mask character.</summary>
    Password,
    /// <summary>Digits only, shown as the mask character.</summary>
    Pin,
}

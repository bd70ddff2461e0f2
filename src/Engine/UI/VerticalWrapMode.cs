namespace Engine.UI;

public enum VerticalWrapMode
{
    /// <summary>Lines that do not fit the height are left out.</summary>
    Truncate,

    /// <summary>Every line is laid out, past the bottom if need be.</summary>
    Overflow,
}

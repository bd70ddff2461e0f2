using System.Globalization;

namespace GameHost.UI.Chat;

/// <summary>
/// The chat bracket mark-up: "[", an optional "-", digits, "#", at least one character up to the first "]",
/// then "]". A negative number is a link, a positive or absent one an emoji name, 0 plain text. Tags are found
/// by one forward scan (<see cref="NextTag"/>), so a line costs time in proportion to its length whatever it
/// holds; a pattern search restarted from every "[" of a never-closed tag cost the square of it.
/// </summary>
internal static class ChatMarkup
{
    public const char NoBreakSpace = '\u00A0';

    /// <summary>A tag found in a text: where it stands, its number (without "#") and its name.</summary>
    public readonly record struct Tag(int Index, int Length, int NumberStart, int NumberLength, int NameStart, int NameLength);

    /// <summary>
    /// The first tag that starts at or after <paramref name="from"/>. Digits are decimal digits of any script
    /// (those that cannot be read as a number leave the tag as text, <see cref="TryNumber"/>); the name runs to
    /// the first "]" after its first character, which may itself be a "]".
    /// </summary>
    public static bool NextTag(string text, int from, out Tag tag)
    {
        tag = default;
        for (var i = text.IndexOf('[', from); i >= 0; i = text.IndexOf('[', i + 1))
        {
            var hash = i + 1;
            if (hash < text.Length && text[hash] == '-') hash++;
            while (hash < text.Length && char.IsDigit(text[hash])) hash++;
            if (hash >= text.Length || text[hash] != '#') continue;
            var name = hash + 1;
            var close = name + 1 < text.Length ? text.IndexOf(']', name + 1) : -1;
            // Any later "[" stands past this "#" (the characters between are a sign and digits), so its name
            // would need a "]" further on still: there is none, and the rest of the text is plain.
            if (close < 0) return false;
            tag = new Tag(i, close + 1 - i, i + 1, hash - i - 1, name, close - name);
            return true;
        }
        return false;
    }

    /// <summary>
    /// The tag's number: 1 when no digits were written; false for a number outside the signed 32-bit range and
    /// for -2147483648 (a link id with no 32-bit magnitude), so the caller leaves that tag as literal text
    /// instead of failing the whole line.
    /// </summary>
    public static bool TryNumber(ReadOnlySpan<char> group, out int n)
    {
        n = 1;
        if (group.Length == 0 || group is "-") return true;
        if (!int.TryParse(group, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n)) return false;
        return n != int.MinValue;
    }

    /// <summary>Every space of the input as a no-break space, so the layout never breaks or tags on a player's spaces.</summary>
    public static string ReplaceSpaces(string text) => text.Replace(' ', NoBreakSpace);

    /// <summary>"#" and eight lower-case hexadecimal digits, red, green, blue, alpha, each the floor of the channel times 255.</summary>
    public static string ColorText(Engine.Core.Color c) =>
        "#" + Channel(c.r) + Channel(c.g) + Channel(c.b) + Channel(c.a);

    private static string Channel(float v)
    {
        var b = float.IsNaN(v) ? 0 : (int)Math.Clamp(MathF.Floor(v * 255f), 0f, 255f);
        return b.ToString("x2", CultureInfo.InvariantCulture);
    }

    /// <summary>The inline image tag for an emoji: its height and its width relative to that height.</summary>
    public static string QuadTag(float size, float width) =>
        "<quad size=" + size.ToString("G", CultureInfo.InvariantCulture) + " width=" + width.ToString("G", CultureInfo.InvariantCulture) + " />";
}

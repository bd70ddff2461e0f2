using System.Globalization;
using System.Text.RegularExpressions;

namespace XvGame;

/// <summary>
/// The chat bracket mark-up: "[", an optional "-", digits, "#", at least one character up to the first "]",
/// then "]". A negative number is a link, a positive or absent one an emoji name, 0 plain text. The pattern is
/// compiled once per process.
/// </summary>
internal static class ChatMarkup
{
    public const char NoBreakSpace = '\u00A0';

    public static readonly Regex Tag = new(@"\[(\-{0,1}\d{0,})#(.+?)\]", RegexOptions.Singleline | RegexOptions.CultureInvariant);

    /// <summary>
    /// The tag's number: 1 when no digits were written; false for a number outside the signed 32-bit range and
    /// for -2147483648 (a link id with no 32-bit magnitude), so the caller leaves that tag as literal text
    /// instead of failing the whole line.
    /// </summary>
    public static bool TryNumber(string group, out int n)
    {
        n = 1;
        if (group.Length == 0 || group == "-") return true;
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

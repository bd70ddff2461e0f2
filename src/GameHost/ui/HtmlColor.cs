/*
 * Turns a colour text into a Color with channels from 0 to 1. A name is first looked up, ignoring
 * case, and its hex text goes through the same parser; a text starting with # is checked as hex
 * and then split by its length.
 */
using System.Globalization;
using Engine.Core;

namespace GameHost.UI;

/// <summary>Reads HTML colour texts: #RGB, #RGBA, #RRGGBB, #RRGGBBAA and the common colour names.</summary>
public static class HtmlColor
{
    private static readonly Dictionary<string, string> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = "#FF0000", ["cyan"] = "#00FFFF", ["blue"] = "#0000FF", ["darkblue"] = "#0000A0", ["lightblue"] = "#ADD8E6",
        ["purple"] = "#800080", ["yellow"] = "#FFFF00", ["lime"] = "#00FF00", ["fuchsia"] = "#FF00FF", ["white"] = "#FFFFFF",
        ["silver"] = "#C0C0C0", ["grey"] = "#808080", ["gray"] = "#808080", ["black"] = "#000000", ["orange"] = "#FFA500",
        ["brown"] = "#A52A2A", ["maroon"] = "#800000", ["green"] = "#008000", ["olive"] = "#808000", ["navy"] = "#000080",
        ["teal"] = "#008080", ["aqua"] = "#00FFFF", ["magenta"] = "#FF00FF",
    };

    public static bool TryParse(string? text, out Color color)
    {
        color = default;
        if (string.IsNullOrEmpty(text)) return false;
        // Table values start with #, so this recursion goes one level deep.
        if (text[0] != '#') return Names.TryGetValue(text, out var hex) && TryParse(hex, out color);
        var digits = text[1..];
        // Rejects non-hex characters and a bare # up front, so the conversions below cannot throw.
        if (!uint.TryParse(digits, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out _)) return false;
        // Doubles the digit: in #F80 the 8 becomes 88, which is 136.
        int Short(int i) => Convert.ToInt32(new string(digits[i], 2), 16);
        int Long(int i) => Convert.ToInt32(digits.Substring(i * 2, 2), 16);
        (int r, int g, int b, int a) = digits.Length switch
        {
            3 => (Short(0), Short(1), Short(2), 255),
            4 => (Short(0), Short(1), Short(2), Short(3)),
            6 => (Long(0), Long(1), Long(2), 255),
            8 => (Long(0), Long(1), Long(2), Long(3)),
            _ => (-1, 0, 0, 0),
        };
        // Red is negative only for an unsupported length, such as five digits.
        if (r < 0) return false;
        color = new Color(r / 255f, g / 255f, b / 255f, a / 255f);
        return true;
    }
}

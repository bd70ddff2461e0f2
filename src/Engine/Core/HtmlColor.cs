/*
 * Turns text into a colour by one of two paths: text without a leading '#' is looked up by name,
 * and the rest is parsed as one hex number whose digit count picks the channel layout. The string
 * overload wraps the span one and converts its bytes to floats. Text that does not parse gives
 * false and a default colour.
 */
using System.Globalization;

namespace Engine.Core;

/// <summary>Reads colours written as in HTML: "#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" or a colour name.</summary>
public static class HtmlColor
{
    private static readonly Dictionary<string, Color32> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = new(0, 0, 0), ["white"] = new(255, 255, 255), ["red"] = new(255, 0, 0), ["green"] = new(0, 128, 0),
        ["blue"] = new(0, 0, 255), ["yellow"] = new(255, 255, 0), ["cyan"] = new(0, 255, 255), ["aqua"] = new(0, 255, 255),
        ["magenta"] = new(255, 0, 255), ["fuchsia"] = new(255, 0, 255), ["grey"] = new(128, 128, 128), ["gray"] = new(128, 128, 128),
        ["lightblue"] = new(173, 216, 230), ["darkblue"] = new(0, 0, 160), ["orange"] = new(255, 165, 0), ["purple"] = new(128, 0, 128),
        ["brown"] = new(165, 42, 42), ["lime"] = new(0, 255, 0), ["maroon"] = new(128, 0, 0), ["navy"] = new(0, 0, 128),
        ["olive"] = new(128, 128, 0), ["silver"] = new(192, 192, 192), ["teal"] = new(0, 128, 128),
    };

    public static bool TryParse(ReadOnlySpan<char> text, out Color32 color)
    {
        color = default;
        if (text.Length == 0) return false;
        if (text[0] != '#')
        {
            // Looks the name up by span, so no string is allocated for it.
            if (!Names.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(text, out color)) return false;
            return true;
        }
        var hex = text[1..];
        // Signs, spaces and an empty rest after '#' fail here; a wrong digit count is caught by
        // the switch.
        if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)) return false;
        switch (hex.Length)
        {
            // "#F80" gives v = 0xF80, whose digits F, 8 and 0 become 255, 136 and 0.
            case 3: color = new Color32(Dup(v >> 8), Dup(v >> 4), Dup(v)); return true;
            case 4: color = new Color32(Dup(v >> 12), Dup(v >> 8), Dup(v >> 4), Dup(v)); return true;
            case 6: color = new Color32((byte)(v >> 16), (byte)(v >> 8), (byte)v); return true;
            case 8: color = new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v); return true;
            default: return false;
        }
    }

    public static bool TryParse(string? text, out Color color)
    {
        // A null string becomes an empty span and so returns false.
        var ok = TryParse(text.AsSpan(), out Color32 c);
        color = ok ? c : default;
        return ok;
    }

    /// <summary>
    /// The mask drops higher digits, so callers only shift; times 17 repeats the digit, 0x8
    /// becoming 0x88.
    /// </summary>
    private static byte Dup(uint nibble) => (byte)((nibble & 0xF) * 17);
}

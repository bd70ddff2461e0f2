using System.Numerics;
using System.Text;
using Engine.Scene;
using Engine.UI;
using Scripting;

namespace GameHost.Service;

/// <summary>Text measured with the UI toolkit's glyph advances and preferred heights.</summary>
public partial class CSForLuaInterface
{
    /// <summary>
    /// Width in pixels: the sum of the advances of every character in the font of <paramref name="t"/> at
    /// <paramref name="fontSize"/> and in its style; a character the font cannot give counts 0.
    /// </summary>
    public static float GetSize(string allText, int fontSize, UIText t)
    {
        ArgumentNullException.ThrowIfNull(t);
        var font = t.Font;
        var bold = t.FontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
        var width = 0f;
        foreach (var rune in allText.EnumerateRunes())
            if (font.HasCharacter(rune.Value)) width += font.GetGlyph(rune.Value, fontSize, bold).Advance;
        return width;
    }

    /// <summary>
    /// <paramref name="allText"/> when it fits <paramref name="maxCount"/> characters of the text's font size,
    /// else its longest prefix of at least <paramref name="maxCount"/> − 1 characters that fits with
    /// <paramref name="changeStr"/> after it.
    /// </summary>
    public static string GetAChangeString(string allText, int maxCount, UIText mText, string changeStr)
    {
        ArgumentNullException.ThrowIfNull(mText);
        var size = mText.FontSize;
        var budget = (float)maxCount * size;
        if (GetSize(allText, size, mText) <= budget) return allText;
        if (maxCount < 1) throw new ArgumentOutOfRangeException(nameof(maxCount), "a text wider than its budget cannot be cut below one character");
        string? kept = null;
        for (var n = maxCount - 1; n < allText.Length; n++)
        {
            var candidate = allText[..n] + changeStr;
            if (!(GetSize(candidate, size, mText) < budget)) break;
            kept = candidate;
        }
        return kept ?? allText;
    }

    /// <summary>Three texts: an empty one, the first line (with the character that crossed the width) and the rest.</summary>
    public static List<string> GetASplitString(string tStr, int fontSize, int maxWidth, UIText t)
    {
        var first = new StringBuilder();
        var rest = new StringBuilder();
        var inFirst = true;
        foreach (var c in tStr)
        {
            if (!inFirst)
            {
                rest.Append(c);
                continue;
            }
            first.Append(c);
            if (maxWidth < GetSize(first.ToString(), fontSize, t) + fontSize) inFirst = false;
        }
        return [string.Empty, first.ToString(), rest.ToString()];
    }

    /// <summary>The preferred height of the text in the object's UI text, at its rectangle's pixel-aligned width.</summary>
    public static float GetStringHeight(SceneObject textObj, string contentStr)
    {
        var text = textObj.GetComponent<UIText>() ?? throw new ArgumentException($"'{textObj.Name}' has no UI text");
        var ppu = text.PixelsPerUnit;
        var width = MathF.Round(text.RectTransform.Rect.width * ppu) / ppu;
        var settings = text.GetGenerationSettings(new Vector2(width, 0));
        return text.CachedTextGeneratorForLayout.GetPreferredHeight(contentStr, settings) / ppu;
    }

    /// <summary>-1, then the height of each text, so that entry i belongs to the i-th text.</summary>
    [LuaHidden]
    public static List<float> GetAllStringHeight(SceneObject textObj, IReadOnlyList<string> texts)
    {
        var heights = new List<float>(texts.Count + 1) { -1 };
        foreach (var s in texts) heights.Add(GetStringHeight(textObj, s));
        return heights;
    }
}

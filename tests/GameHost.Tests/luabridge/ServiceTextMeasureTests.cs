/*
 * Checks the measuring, cutting, splitting and wrapped heights of text against a real label. The
 * constructor puts a label of font size 20 in a 120 by 40 rectangle under a canvas and runs one
 * frame; the tests then measure through that label. Expected cut and split points are worked out
 * from measured widths, so they do not depend on one font's glyph sizes.
 */
using System.Numerics;
using Engine.Scene;
using Engine.UI;
using GameHost.LuaBridge;
using GameHost.Service;
using Scripting;

namespace GameHost.Tests.LuaBridge;

/// <summary>The service API's text operations that measure with the UI toolkit's glyphs.</summary>
public sealed class ServiceTextMeasureTests : IDisposable
{
    private readonly HostFixture _host = new();
    private readonly UIText _label;

    public ServiceTextMeasureTests()
    {
        var canvas = new SceneObject("canvas");
        canvas.AddComponent<Canvas>();
        var obj = new SceneObject("label");
        obj.SetParent(canvas, false);
        obj.AddComponent<RectTransform>().Set(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(120, 40), null);
        _label = obj.AddComponent<UIText>();
        _label.FontSize = 20;
        _host.Frames(1);
    }

    public void Dispose() => _host.Dispose();

    private float Width(string text) => CSForLuaInterface.GetSize(text, 20, _label);

    [Fact]
    public void Widths_add_up_per_character_and_unknown_characters_count_nothing()
    {
        Assert.True(Width("a") > 0);
        Assert.Equal(Width("a") + Width("日"), Width("a日"), 3);
        Assert.True(CSForLuaInterface.GetSize("a", 40, _label) > Width("a"));
        Assert.Equal(Width("a"), Width("a\U0010FFFD"), 3); // a private-use character no font has
    }

    [Fact]
    public void A_too_wide_text_is_cut_to_the_longest_prefix_that_fits_with_its_tail()
    {
        Assert.Equal("abc", CSForLuaInterface.GetAChangeString("abc", 5, _label, "…"));
        var text = "abcdefghijklmnopqrstuvwxyz";
        // The limit counts font sizes, not characters: 4 at size 20 gives a budget of 80, which
        // the result with its tail must stay below.
        var cut = CSForLuaInterface.GetAChangeString(text, 4, _label, "…");
        Assert.EndsWith("…", cut);
        var kept = cut.Length - 1;
        Assert.True(Width(cut) < 4 * 20);
        // One more character before the tail would reach 80, which proves that the kept prefix is
        // the longest one.
        Assert.False(Width(text[..(kept + 1)] + "…") < 4 * 20);
        Assert.Throws<ArgumentOutOfRangeException>(() => CSForLuaInterface.GetAChangeString(text, 0, _label, "…"));
        // Full-width characters a font size wide: even the shortest candidate reaches the budget, so the text stays.
        var wide = "とても長い名前のプレイヤー";
        // The check depends on the font, because a character without a glyph measures nothing and
        // would then fit the budget.
        if (Width("と") >= 20 && Width("…") >= 20) Assert.Equal(wide, CSForLuaInterface.GetAChangeString(wide, 4, _label, "…"));
    }

    [Fact]
    public void A_split_keeps_the_crossing_character_on_the_first_line()
    {
        var parts = CSForLuaInterface.GetASplitString("abcdefghijklmnop", 20, 60, _label);
        Assert.Equal(3, parts.Count);
        Assert.Equal("", parts[0]);
        Assert.Equal("abcdefghijklmnop", parts[1] + parts[2]);
        // The first line ends with the character that lifts its width plus 20 above 60; without
        // that character the sum is still at most 60.
        Assert.True(60 < Width(parts[1]) + 20);
        Assert.False(60 < Width(parts[1][..^1]) + 20);
        // Text that never crosses the limit still gives three entries, the last one empty.
        Assert.Equal(new[] { "", "ab", "" }, CSForLuaInterface.GetASplitString("ab", 20, 500, _label));
    }

    [Fact]
    public void Heights_follow_the_wrapped_lines_and_the_scripts_get_one_per_list_entry()
    {
        var one = CSForLuaInterface.GetStringHeight(_label.SceneObject, "short");
        var many = CSForLuaInterface.GetStringHeight(_label.SceneObject, "a much longer text that wraps over several lines of the label");
        Assert.True(one > 0);
        Assert.True(many >= 2 * one);

        using var lua = new LuaState();
        HostScriptClasses.BindAll(lua);
        lua.SetGlobal("label", _label.SceneObject);
        // The Lua list starts with -1, so the heights begin at h[2]; the number 42 is measured as
        // the text "42".
        var r = lua.DoString("local h = CSForLuaInterface.GetAllStringHeight(label, { 'short', 42 }); return #h, h[1], h[2], h[3]");
        Assert.Equal(new object?[] { 3d, -1d, (double)one, (double)CSForLuaInterface.GetStringHeight(_label.SceneObject, "42") }, r);
    }
}

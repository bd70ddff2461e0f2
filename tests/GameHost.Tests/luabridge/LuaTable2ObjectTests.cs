/*
 * Checks how the LuaTable2Object converters turn Lua tables into vectors, colours, rects, render
 * records, lists and dictionaries. Each test writes a Lua table literal, runs it through the
 * shared state with Table, converts it and compares the result. Wrong input shows up as default or
 * partial values plus a log line, not as an exception, so tests also count tagged lines through
 * ErrorLines. The counts rely on the log capture opened with each test instance.
 */
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Tests;
using GameHost.BattleRender;
using GameHost.Framework.Logging;
using GameHost.LuaBridge.Converters;
using Scripting;
using Scripting.Handles;

namespace GameHost.Tests.LuaBridge;

public sealed class LuaTable2ObjectTests : IDisposable
{
    private readonly TestRuntime _runtime = new();
    private readonly LuaState _lua = new();
    private readonly LogCapture _log = new();

    /// <summary>
    /// The debug switch is static and outlives this instance, so Dispose turns it off again for the
    /// tests that follow.
    /// </summary>
    public LuaTable2ObjectTests() => Logger.IsEnableDebugMode = true;

    public void Dispose()
    {
        Logger.IsEnableDebugMode = false;
        _log.Dispose();
        _lua.Dispose();
        _runtime.Dispose();
    }

    /// <summary>
    /// Prefixes the literal with "return ", so the code must be a single Lua expression; the first
    /// returned value has to be a table or the cast throws.
    /// </summary>
    private LuaTable Table(string code) => (LuaTable)_lua.DoString("return " + code)[0]!;

    /// <summary>
    /// Counts captured lines carrying the converters' tag since the test began; lines from other
    /// sources do not disturb the count.
    /// </summary>
    private int ErrorLines => _log.Lines.Count(l => l.Text.Contains("[LuaTable2Object]", StringComparison.Ordinal));

    /// <summary>
    /// A missing element is not an error: Z stays 0 and nothing is logged, unlike an element of the
    /// wrong type.
    /// </summary>
    [Fact]
    public void Short_array_gives_zeros_without_a_log_line()
    {
        Assert.Equal(new Vector3(1, 2, 0), LuaTable2Object_Vector3.ConstructByLuaTable(Table("{1, 2}")));
        Assert.Equal(0, ErrorLines);
    }

    /// <summary>
    /// Conversion ends at 'abc', so the valid 3 behind it is not used: the result is (1, 0, 0), not
    /// (1, 0, 3).
    /// </summary>
    [Fact]
    public void Non_numeric_element_stops_with_one_log_line()
    {
        Assert.Equal(new Vector3(1, 0, 0), LuaTable2Object_Vector3.ConstructByLuaTable(Table("{1, 'abc', 3}")));
        Assert.Equal(1, ErrorLines);
    }

    /// <summary>
    /// In de-DE the dot is a group separator, so a culture-bound parse would read '1.5' as 15. The
    /// finally block restores the culture even when the assertion fails.
    /// </summary>
    [Fact]
    public void Numeric_texts_use_the_invariant_culture_whatever_the_machine()
    {
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            Assert.Equal(new Vector3(1.5f, 2, 3), LuaTable2Object_Vector3.ConstructByLuaTable(Table("{'1.5', 2, 3}")));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void Other_vectors_colour_and_rect()
    {
        // Booleans count as numbers here: false gives 0 and true gives 1.
        Assert.Equal(new Vector4(1, 0, 1, 4), LuaTable2Object_Vector4.ConstructByLuaTable(Table("{1, false, true, 4}")));
        // The surplus third element, 7, is ignored.
        Assert.Equal(new Vector2(5, 6), LuaTable2Object_Vector2.ConstructByLuaTable(Table("{5, 6, 7}")));
        // Channels arrive as 0 to 255 and are divided by 255, so 128 becomes about 0.502; the
        // fourth component stays 0.
        Assert.Equal(new Color(1, 128 / 255f, 0, 0), LuaTable2Object_Color3.ConstructByLuaTable(Table("{255, 128, 0}")));
        // The center pair fills the first two Rect arguments unchanged: 2 stays 2 and is not
        // shifted by half the width to -3.
        Assert.Equal(new Rect(2, 3, 10, 4), LuaTable2Object_Rect.ConstructByLuaTable(Table("{ center = {2, 3}, width = 10, height = 4 }")));
        Assert.Equal(Vector3.Zero, LuaTable2Object_Vector3.ConstructByLuaTable(null));
        // The count covers all the conversions above together, the null table included.
        Assert.Equal(1, ErrorLines);
    }

    /// <summary>
    /// The converter reads fields in its own order, as Lua tables have none. Position and
    /// Identifier come before Angle and are kept; the missing Angle ends the conversion, so
    /// RenderType = 4 and the rest stay at their defaults although the table holds them.
    /// </summary>
    [Fact]
    public void Trap_record_without_angle_keeps_defaults_from_that_key_on()
    {
        var info = LuaTable2Object_RenderTrickInfo.ConstructByLuaTable(Table("""
            { Position = {1, 2, 3}, Identifier = 9, RenderType = 4, Team = 2, IsShowGuide = true, TemplateId = 5, MaxHp = 10, CurHp = 8 }
            """));
        Assert.Equal(new Vector3(1, 2, 3), info.Position);
        Assert.Equal(9, info.Identifier);
        Assert.Equal((0f, 0, 0, false, 0, 0, 0), (info.Angle, info.RenderType, info.Team, info.IsShowGuide, info.TemplateId, info.MaxHp, info.CurHp));
        Assert.Equal(1, ErrorLines);
        Assert.True(_log.Contains("field 'Angle': number expected, got nil"));
    }

    /// <summary>
    /// Position and rotation are optional in this record: their absence gives zeros and no log
    /// line, where a missing Angle ends the trap record.
    /// </summary>
    [Fact]
    public void Scene_effect_without_position_and_rotation_converts_fully()
    {
        var info = LuaTable2Object_SceneEffectInfo.ConstructByLuaTable(Table("{ id = 3, effectId = 7, angle = 90 }"));
        Assert.Equal((3, 7, 90f, Vector3.Zero, Vector4.Zero), (info.id, info.effectId, info.angle, info.position, info.rotation));
        Assert.Equal(0, ErrorLines);
    }

    [Fact]
    public void Generic_render_record()
    {
        var info = LuaTable2Object_RenderOtherInfor.ConstructByLuaTable(Table("{ Type = 'prop', PrefabName = 'box', Identifier = 4, Rotation = {0, 0, 0, 1}, RenderType = 2 }"));
        Assert.Equal(("prop", "box", 4, new Vector4(0, 0, 0, 1), 2, Vector3.Zero), (info.Type, info.PrefabName, info.Identifier, info.Rotation, info.RenderType, info.Position));
    }

    [Fact]
    public void Lists_of_plain_values_and_of_records()
    {
        // The callback would return 0, so getting 1, 2, 3 shows that plain values bypass it.
        Assert.Equal(new[] { 1d, 2d, 3d }, LuaTable2Object_List<double>.ConstructByLuaTable(Table("{1, 2, 3}"), _ => 0));
        Assert.Equal(new[] { "a", "b" }, LuaTable2Object_List<string>.ConstructByLuaTable(Table("{ names = {'a', 'b'} }"), "names", _ => ""));
        // The 5 is not a table, yet it still yields an entry with a zero vector, so later records
        // keep their positions.
        var vectors = LuaTable2Object_List<Box>.ConstructByLuaTable(Table("{ {1, 2, 3}, 5, {4} }"), t => new Box(LuaTable2Object_Vector3.ConstructByLuaTable(t)));
        Assert.Equal(new[] { new Vector3(1, 2, 3), Vector3.Zero, new Vector3(4, 0, 0) }, vectors.Select(b => b.V));
        // In a list of plain values a bad element ends the list: 'x' leaves just the 1, and 3 is
        // dropped.
        var partial = LuaTable2Object_List<double>.ConstructByLuaTable(Table("{1, 'x', 3}"), _ => 0);
        Assert.Equal(new[] { 1d }, partial);
    }

    public sealed record Box(Vector3 V);

    /// <summary>
    /// Lua keeps 1 and '1' as separate keys, but both become the int 1, so three rows give two
    /// entries and a log line naming field and key. Lua fixes no traversal order, so which of the
    /// two comes first is not certain.
    /// </summary>
    [Fact]
    public void Dictionary_keeps_the_first_of_keys_that_collapse()
    {
        var d = LuaTable2Object_Dictionary<int, Box>.ConstructByLuaTable(Table("{ rows = { [1] = {1}, ['1'] = {2}, [2] = {3} } }"), "rows",
            t => new Box(LuaTable2Object_Vector3.ConstructByLuaTable(t)));
        Assert.NotNull(d);
        Assert.Equal(2, d!.Count);
        Assert.Equal(new Vector3(3, 0, 0), d[2].V);
        Assert.True(_log.Contains("lua给的字典中有key是重复的：字段名：rows,key名：1"));
        var plain = LuaTable2Object_Dictionary<string, double>.ConstructByLuaTable(Table("{ m = { a = 1, b = 2 } }"), "m", _ => 0);
        Assert.Equal(2d, plain!["b"]);
        // An absent field gives null, not an empty dictionary.
        Assert.Null(LuaTable2Object_Dictionary<string, double>.ConstructByLuaTable(Table("{}"), "m", _ => 0));
    }

    /// <summary>
    /// The key 1e20 is far above the int maximum of 2147483647. With record values the entry is
    /// skipped and an empty dictionary comes back; with plain values the result is null. Each of
    /// the two conversions logs one line.
    /// </summary>
    [Fact]
    public void Dictionary_key_out_of_range_is_logged_not_thrown()
    {
        var d = LuaTable2Object_Dictionary<int, Box>.ConstructByLuaTable(Table("{ rows = { [1e20] = {2} } }"), "rows",
            t => new Box(LuaTable2Object_Vector3.ConstructByLuaTable(t)));
        Assert.Empty(d!);
        Assert.Null(LuaTable2Object_Dictionary<int, double>.ConstructByLuaTable(Table("{ m = { [1e20] = 1 } }"), "m", _ => 0));
        Assert.Equal(2, ErrorLines);
    }
}

/*
 * Checks how GameDataManager turns script tables into typed records, and which tables it refuses.
 * A test builds rows as HostTable values, passes them to a reload method, then reads the record
 * back by id or compares the ScriptDataException text, which names the operation, the row and the
 * key. Numeric keys come in two kinds: loose ones also take booleans and missing values, strict
 * ones take just numbers and numeric text. The manager is reached through its singleton, while
 * xUnit builds a new test object, and with it a new BattleFixture, for each case.
 */
using System.Numerics;
using Engine.Core;
using GameHost.BattleLogic.Templates;
using GameHost.LuaBridge.Tables;

namespace GameHost.Tests.Battle.Logic;

public sealed class TemplateTests : IDisposable
{
    private readonly BattleFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static GameDataManager Data => GameDataManager.Instance();

    /// <summary>
    /// Fills in the other trap keys with usable values, so that a failure can be blamed on the one
    /// key a test alters. areaRange is an object because tests pass a list of numbers, a nested
    /// polygon table, plain text or null.
    /// </summary>
    public static HostTable TrapRow(int id, int areaType, object? areaRange, double atkRange = 1.5) => new()
    {
        ["id"] = id, ["destroy_type"] = 1, ["area_type"] = areaType, ["area_range"] = areaRange, ["guide_effect"] = 0,
        ["attact_range"] = atkRange, ["rvo_range"] = 0.5, ["model"] = "trap_model", ["size"] = 1, ["blood_type"] = 0,
    };

    /// <summary>
    /// Sends one row through a full actor reload and reads the record back by its id. A row without
    /// an id gets 1, which is why the expected messages below say "row id 1".
    /// </summary>
    private static ActorEntry Actor(HostTable row)
    {
        row["id"] ??= 1;
        Data.ReloadAcotrConfig(new HostTable { row });
        return Data.Get<ActorEntry>((int)Convert.ToDouble(row["id"]))!;
    }

    /// <summary>
    /// Channels are divided by 255, so 128 gives 0.50196. If the table is present, missing channels
    /// become 0 and alpha becomes 1; if the key is absent the whole colour is zero, alpha included.
    /// </summary>
    [Theory]
    [InlineData(new[] { 255.0, 128, 0 }, 1f, 0.50196f, 0f, 1f)]
    [InlineData(new[] { 255.0 }, 1f, 0f, 0f, 1f)]
    [InlineData(null, 0f, 0f, 0f, 0f)]
    public void Actor_colours_come_from_up_to_three_channels(double[]? channels, float r, float g, float b, float a)
    {
        var row = new HostTable();
        if (channels is not null) row["DistinctiveColor"] = Cmd.Vec(channels);
        var colour = Actor(row).DistinctiveColor;
        Assert.Equal(new[] { r, g, b, a }, new[] { colour.r, colour.g, colour.b, colour.a }, new ToleranceComparer(1e-4f));
    }

    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => Math.Abs(x - y) <= tolerance;

        /// <summary>
        /// Equality within a tolerance is not transitive, so no hash based on the value could agree
        /// with Equals for each pair it accepts. A constant keeps the rule that equal values have
        /// equal hashes.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }

    /// <summary>
    /// A fourth channel is an error rather than being taken as alpha or dropped. The row brings its
    /// own id, 4, so the default of 1 in Actor does not apply and the message names 4.
    /// </summary>
    [Fact]
    public void A_colour_of_more_than_three_channels_fails_the_reload()
    {
        var e = Assert.Throws<ScriptDataException>(() => Actor(new HostTable { ["id"] = 4, ["DistinctiveColor"] = Cmd.Vec(1, 2, 3, 4) }));
        Assert.Equal("ReloadAcotrConfig: row id 4: key \"DistinctiveColor\": a colour has at most 3 channels, the table has 4", e.Message);
    }

    /// <summary>
    /// Halves go to the even neighbour: 1.5 and 2.5 both give 2, and 3.5 gives 4. Text is parsed
    /// before rounding, true counts as 1 and a missing value as 0.
    /// </summary>
    [Theory]
    [InlineData(1.5, 2f)]
    [InlineData(2.5, 2f)]
    [InlineData(3.5, 4f)]
    [InlineData("2.5", 2f)]
    [InlineData(true, 1f)]
    [InlineData(null, 0f)]
    public void Loose_ints_round_halves_to_even(object? speed, float atkSpeed)
    {
        // Range fills Radius without rounding, so 1.5 survives there, while AttackSpeed is rounded
        // even though it is compared as a float.
        var actor = Actor(new HostTable { ["AttackSpeed"] = speed, ["Range"] = 1.5 });
        Assert.Equal(atkSpeed, actor.AtkSpeed);
        Assert.Equal(1.5f, actor.Radius);
    }

    [Theory]
    [InlineData("abc", "ReloadAcotrConfig: row id 1: key \"Hp\": the text \"abc\" is not a number")]
    [InlineData("table", "ReloadAcotrConfig: row id 1: key \"Hp\": a number is required, not a table")]
    public void A_loose_number_of_the_wrong_kind_fails(string value, string message)
    {
        // Attribute arguments cannot hold a HostTable, so the word "table" stands for one and is
        // swapped here; other text is passed through as the value itself.
        object hp = value == "table" ? new HostTable() : value;
        var e = Assert.Throws<ScriptDataException>(() => Actor(new HostTable { ["Hp"] = hp }));
        Assert.Equal(message, e.Message);
    }

    /// <summary>
    /// A number in a text field is turned into text, list items are rounded like loose ints (2.5
    /// becomes 2), and a list whose key is missing is empty rather than null.
    /// </summary>
    [Fact]
    public void Actor_lists_and_texts_of_value()
    {
        var actor = Actor(new HostTable
        {
            ["Model"] = 1203, ["BornAnim"] = "born", ["ActiveAbility"] = Cmd.Vec(1, 2.5), ["BornEffect"] = Cmd.Vec(7), ["blood_point"] = Cmd.Vec(0, 2, 0),
        });
        Assert.Equal(("1203", "born"), (actor.Model, actor.BornAnim));
        Assert.Equal(new[] { 1, 2 }, actor.ActiveAbility);
        Assert.Equal(new[] { 7 }, actor.BornEffect);
        Assert.Empty(actor.OwnEffect);
        Assert.Equal(new Vector3(0, 2, 0), actor.blood_point);
    }

    /// <summary>
    /// GetActorTemplate treats false as "not given" for optional values, whereas a reload of the
    /// same value fails because it insists on a colour table. Code that switches between the two
    /// paths has to allow for that difference.
    /// </summary>
    [Fact]
    public void A_single_actor_template_skips_false_optional_values()
    {
        var actor = Data.GetActorTemplate(new HostTable { ["id"] = 3, ["DistinctiveColor"] = false, ["ActiveAbility"] = false, ["MoveSpeed"] = 2 });
        Assert.Equal(Color.Clear, actor.DistinctiveColor);
        Assert.Empty(actor.ActiveAbility);
        // The template is only returned to the caller; it is not stored, so a lookup by its id
        // finds nothing.
        Assert.Null(Data.Get<ActorEntry>(3));
        var reload = Assert.Throws<ScriptDataException>(() => Data.ReloadAcotrConfig(new HostTable { new HostTable { ["id"] = 3, ["DistinctiveColor"] = false } }));
        Assert.Contains("\"DistinctiveColor\": a colour table is required, not a boolean", reload.Message);
    }

    /// <summary>
    /// SoundId must be present, though 0 and numeric text such as "3" are accepted. Animations is
    /// optional, and leaving it out gives an empty list, so readers need no null check.
    /// </summary>
    [Fact]
    public void Effects_need_a_sound_id_and_get_their_animations()
    {
        Data.ReLoadEffectConfig(new HostTable
        {
            new HostTable { ["id"] = 1, ["SoundId"] = "3", ["Animations"] = new HostTable { new HostTable { "a", 0.5 } } },
            new HostTable { ["id"] = 2, ["SoundId"] = 0, ["RelativePos"] = Cmd.Vec(1, 2, 3) },
        });
        Assert.Equal(3, Data.Get<EffectEntry>(1)!.SoundId);
        Assert.Single(Data.Get<EffectEntry>(1)!.AnimationList);
        Assert.Empty(Data.Get<EffectEntry>(2)!.AnimationList);
        Assert.Equal(new Vector3(1, 2, 3), Data.Get<EffectEntry>(2)!.RelativePos);

        var e = Assert.Throws<ScriptDataException>(() => Data.ReLoadEffectConfig(new HostTable { new HostTable { ["id"] = 9 } }));
        Assert.Equal("ReLoadEffectConfig: row id 9: key \"SoundId\": a number is required and the value is missing", e.Message);
    }

    /// <summary>
    /// Row 2 is valid and row 3 lacks its SoundId. After the failure the old row 1 is still there
    /// and row 2 is not, so a reload takes effect as a whole or not at all.
    /// </summary>
    [Fact]
    public void A_reload_that_fails_part_way_keeps_the_previous_records()
    {
        Data.ReLoadEffectConfig(new HostTable { new HostTable { ["id"] = 1, ["SoundId"] = 0, ["EffectName"] = "old" } });

        Assert.Throws<ScriptDataException>(() => Data.ReLoadEffectConfig(new HostTable
        {
            new HostTable { ["id"] = 2, ["SoundId"] = 0 },
            new HostTable { ["id"] = 3 },
        }));

        Assert.Equal("old", Data.Get<EffectEntry>(1)!.EffectName);
        Assert.Null(Data.Get<EffectEntry>(2));
    }

    /// <summary>
    /// The duplicate check covers the rows of one reload, not the records already held, so the same
    /// table can be loaded again. Each load builds new objects, so a reference kept from before a
    /// reload goes stale.
    /// </summary>
    [Fact]
    public void Reloading_the_same_rows_twice_succeeds_and_replaces_the_type()
    {
        var rows = new HostTable { new HostTable { ["id"] = 1, ["SoundId"] = 0 } };
        Data.ReLoadEffectConfig(rows);
        var first = Data.Get<EffectEntry>(1);
        Data.ReLoadEffectConfig(rows);
        Assert.NotSame(first, Data.Get<EffectEntry>(1));
    }

    /// <summary>
    /// Neither of the two clashing rows is kept: the reload fails instead of letting the first or
    /// the last one win.
    /// </summary>
    [Fact]
    public void A_duplicate_id_fails_naming_the_id()
    {
        var e = Assert.Throws<ScriptDataException>(() => Data.ReLoadMarkConfig(new HostTable
        {
            new HostTable { ["id"] = 5, ["icon"] = 1, ["shadow"] = 1 },
            new HostTable { ["id"] = 5, ["icon"] = 2, ["shadow"] = 2 },
        }));
        Assert.Equal("ReLoadMarkConfig: row id 5: duplicate id 5", e.Message);
        Assert.Null(Data.Get<MarkEntry>(5));
    }

    /// <summary>
    /// Without a table there is no id to quote, so the message gives the position of the row,
    /// counted from 1, in place of "row id".
    /// </summary>
    [Fact]
    public void A_row_that_is_not_a_table_fails()
    {
        var e = Assert.Throws<ScriptDataException>(() => Data.ReLoadIconConfig(new HostTable { 4 }));
        Assert.Equal("ReLoadIconConfig: row 1: a row must be a table, not a number", e.Message);
    }

    /// <summary>
    /// area_type decides what the numbers mean: type 1 reads a range, type 2 reads rangeX and
    /// rangeY, and type 3 reads a range and an angle. Type 5 does not read area_range, so even
    /// plain text is accepted there and the fields stay 0.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 4.0 }, 4f, 0f, 0f, 0f)]
    [InlineData(2, new[] { 3.0, 5 }, 0f, 0f, 3f, 5f)]
    [InlineData(3, new[] { 4.0, 90 }, 4f, 90f, 0f, 0f)]
    [InlineData(5, null, 0f, 0f, 0f, 0f)]
    public void Trap_areas_come_from_their_type(int areaType, double[]? range, float r, float angle, float x, float y)
    {
        Data.ReLoadTrickConfig(new HostTable { TrapRow(1, areaType, range is null ? "ignored" : Cmd.Vec(range)) });
        var trap = Data.Get<TrickEntry>(1)!;
        Assert.Equal((r, angle, x, y), (trap.range, trap.angle, trap.rangeX, trap.rangeY));
        Assert.Null(trap.vectors);
    }

    /// <summary>
    /// Type 4 nests three levels: a list of polygons, each a list of points, each a list of three
    /// numbers. The index [0][2] is the third point of the first polygon.
    /// </summary>
    [Fact]
    public void Polygon_traps_read_arrays_of_points()
    {
        var polygons = new HostTable { new HostTable { Cmd.Vec(0, 0, 0), Cmd.Vec(1, 0, 0), Cmd.Vec(1, 0, 1) } };
        Data.ReLoadTrickConfig(new HostTable { TrapRow(1, 4, polygons) });
        Assert.Equal(new Vector3(1, 0, 1), Data.Get<TrickEntry>(1)!.vectors![0][2]);
    }

    /// <summary>
    /// Type 1 fails when the value is missing, and type 2 fails when it gets one number where it
    /// needs two.
    /// </summary>
    [Theory]
    [InlineData(1, null)]
    [InlineData(2, new[] { 3.0 })]
    public void An_unusable_area_range_fails(int areaType, double[]? range)
    {
        var e = Assert.Throws<ScriptDataException>(() => Data.ReLoadTrickConfig(new HostTable { TrapRow(1, areaType, range is null ? null : Cmd.Vec(range)) }));
        Assert.Contains("key \"area_range\"", e.Message);
    }

    [Theory]
    [InlineData("id", true)]
    [InlineData("size", false)]
    public void Trap_numbers_are_strict(string key, bool boolean)
    {
        var row = TrapRow(1, 0, null);
        // The two cases cover both ways to break a strict number: a boolean for id and no value
        // for size. The assertion stops at the wording that both messages share.
        row[key] = boolean ? true : null;
        var e = Assert.Throws<ScriptDataException>(() => Data.ReLoadTrickConfig(new HostTable { row }));
        Assert.Contains($"key \"{key}\": a number is required", e.Message);
    }

    /// <summary>
    /// Gives a row that the matching reload accepts, so a test that then spoils one key knows which
    /// key caused the failure. An unknown type throws.
    /// </summary>
    private static HostTable ValidRow(string type) => type switch
    {
        "Icon" => new HostTable { ["id"] = 1 },
        "Sound" => new HostTable { ["id"] = 1, ["type"] = 1, ["volume"] = 1, ["delayTime"] = 0, ["maxTime"] = 1, ["isLoop"] = 0 },
        "Mark" => new HostTable { ["id"] = 1, ["icon"] = 1, ["shadow"] = 1 },
        "AI" => new HostTable { ["id"] = 1 },
        "Effect" => new HostTable { ["id"] = 1, ["SoundId"] = 0 },
        _ => throw new ArgumentException(type),
    };

    /// <summary>
    /// Wraps the row in a one-row table and picks the reload by type. An unknown type would fall
    /// through and do nothing, but ValidRow has already thrown for it by then.
    /// </summary>
    private static void Reload(string type, HostTable row)
    {
        var rows = new HostTable { row };
        switch (type)
        {
            case "Icon": Data.ReLoadIconConfig(rows); break;
            case "Sound": Data.ReLoadSoundConfig(rows); break;
            case "Mark": Data.ReLoadMarkConfig(rows); break;
            case "AI": Data.ReloadAIData(rows); break;
            case "Effect": Data.ReLoadEffectConfig(rows); break;
        }
    }

    [Theory]
    [InlineData("Icon", "id", "ReLoadIconConfig")]
    [InlineData("Sound", "id", "ReLoadSoundConfig")]
    [InlineData("Sound", "type", "ReLoadSoundConfig")]
    [InlineData("Sound", "volume", "ReLoadSoundConfig")]
    [InlineData("Sound", "delayTime", "ReLoadSoundConfig")]
    [InlineData("Sound", "maxTime", "ReLoadSoundConfig")]
    [InlineData("Sound", "isLoop", "ReLoadSoundConfig")]
    [InlineData("Mark", "id", "ReLoadMarkConfig")]
    [InlineData("Mark", "icon", "ReLoadMarkConfig")]
    [InlineData("Mark", "shadow", "ReLoadMarkConfig")]
    [InlineData("AI", "id", "ReloadAIData")]
    [InlineData("Effect", "SoundId", "ReLoadEffectConfig")]
    public void Strict_keys_take_numbers_and_numeric_texts_only(string type, string key, string operation)
    {
        // Numeric text must load first; this also proves the row is otherwise valid before the
        // loop puts bad values into the same key.
        var row = ValidRow(type);
        row[key] = "2";
        Reload(type, row);

        foreach (var (bad, message) in new (object?, string)[] { (true, "a number is required, not a boolean"), (null, "a number is required and the value is missing") })
        {
            row[key] = bad;
            var e = Assert.Throws<ScriptDataException>(() => Reload(type, row));
            // The label after "row " is not compared, because the spoiled key can be the id
            // itself.
            Assert.StartsWith(operation + ": row ", e.Message);
            Assert.EndsWith($"key \"{key}\": {message}", e.Message);
        }
    }

    /// <summary>
    /// Loose conversion covers ids as well: "4" is stored under 4, and 2.5 rounds to 2 and is found
    /// there. Fractions survive in float fields (CD is 1.25) but are rounded in int fields (CanHide
    /// 1.5 becomes 2).
    /// </summary>
    [Fact]
    public void Loose_keys_of_skills_and_effects_take_truth_values_and_missing_ones()
    {
        Data.ReloadSkillConfig(new HostTable { new HostTable { ["id"] = "4", ["SkillType"] = true, ["CD"] = "1.25" } });
        var skill = Data.Get<SkillEntry>(4)!;
        Assert.Equal((1, 1.25f, 0f), (skill.SkillType, skill.CD, skill.PreTime));
        Assert.Null(skill.effects);

        Data.ReLoadEffectConfig(new HostTable { new HostTable { ["id"] = 2.5, ["SoundId"] = 0, ["EffectType"] = false, ["CanHide"] = 1.5 } });
        var effect = Data.Get<EffectEntry>(2)!;
        Assert.Equal((0, 2), (effect.EffectType, effect.CanHide));
    }

    [Fact]
    public void Sound_icon_and_ai_records()
    {
        Data.ReLoadSoundConfig(new HostTable { new HostTable { ["id"] = 1, ["bundle_path"] = "s", ["res_name"] = "hit", ["type"] = 1, ["volume"] = 0.5, ["delayTime"] = 0, ["maxTime"] = 2, ["isLoop"] = 0 } });
        Data.ReLoadIconConfig(new HostTable { new HostTable { ["id"] = 2, ["icon_name"] = "i" } });
        Data.ReloadAIData(new HostTable { new HostTable { ["id"] = 3, ["BehaviourID"] = "ai/tree", ["Param2"] = new HostTable { 1 } } });
        Data.ReloadSkillConfig(new HostTable { new HostTable { ["id"] = 4, ["PreAnim"] = "pre", ["Effect"] = Cmd.Vec(1, 2), ["ExtraPreAnim"] = new HostTable { "a", 5 }, ["ExtraEffect"] = new HostTable { Cmd.Vec(3) } } });
        Assert.Equal(0.5f, Data.Get<SoundEntry>(1)!.volume);
        Assert.Equal("i", Data.Get<IconEntry>(2)!.icon_name);
        Assert.Equal(("ai/tree", true, false), (Data.Get<AIEntry>(3)!.BehaviourFile, Data.Get<AIEntry>(3)!.Param1.IsNull, Data.Get<AIEntry>(3)!.Param2.IsNull));
        var skill = Data.Get<SkillEntry>(4)!;
        // PreAnim comes first and the ExtraPreAnim entries follow in order, with the number 5
        // turned into text.
        Assert.Equal(new[] { "pre", "a", "5" }, skill.PreAnimList);
        // The first entry is the very list held in effects, not a copy, so a change made through
        // one shows in the other.
        Assert.Same(skill.effects, skill.EffectList[0]);
        Assert.Equal(new[] { 3 }, skill.EffectList[1]);
        Assert.Throws<ScriptDataException>(() => Data.ReLoadSoundConfig(new HostTable { new HostTable { ["id"] = 1, ["res_name"] = 5 } }));
    }

    [Fact]
    public void Limit_polygon_is_closed_and_empty_fails()
    {
        Data.ReloadLimitData(new HostTable
        {
            new HostTable { ["Position"] = Cmd.Vec(0, 0, 0) }, new HostTable { ["Position"] = Cmd.Vec(4, 0, 0) }, new HostTable { ["Position"] = Cmd.Vec(4, 0, 4) },
        });
        // Three corners give four points, because the first is repeated at the end so that the
        // last edge closes the polygon.
        Assert.Equal(4, Data.limitList.Count);
        Assert.Equal(Data.limitList[0], Data.limitList[3]);
        var result = new Vector3(0, 9, 0);
        // The segment runs along x = 2 from z = -1 to z = 1 and so crosses the edge from (0, 0, 0)
        // to (4, 0, 0).
        Assert.True(global::GameHost.Battle.GetCrossPoint(new Vector3(2, 0, -1), new Vector3(2, 0, 1), ref result));
        // Unlike a failed record reload, which keeps the old records, this failure leaves the
        // limit list empty.
        Assert.Throws<ScriptDataException>(() => Data.ReloadLimitData(new HostTable()));
        Assert.Empty(Data.limitList);
    }

    /// <summary>
    /// TemplateId 1 goes to the first team's list, while both 2 and 0 land in the second's. Patrol
    /// positions need three numbers, so two of them fail.
    /// </summary>
    [Fact]
    public void Patrol_points_split_by_team_and_strongholds_by_template_id()
    {
        Data.InitPatrolList(new HostTable
        {
            new HostTable { ["Position"] = Cmd.Vec(1, 0, 1), ["TemplateId"] = 1 },
            new HostTable { ["Position"] = Cmd.Vec(2, 0, 2), ["TemplateId"] = 2 },
            new HostTable { ["Position"] = Cmd.Vec(3, 0, 3), ["TemplateId"] = 0 },
        });
        Assert.Single(Data.Team1PatrolList);
        Assert.Equal(2, Data.Team2PatrolList.Count);
        Assert.Throws<ScriptDataException>(() => Data.InitPatrolList(new HostTable { new HostTable { ["Position"] = Cmd.Vec(1, 0) } }));

        // A stronghold position may be short, with missing numbers read as 0: (5, 1) becomes (5,
        // 1, 0). An unknown id returns the zero vector, which looks the same as a stronghold at
        // the origin, and a repeated TemplateId fails.
        Data.ReloadStrongHoldData(new HostTable { new HostTable { ["Position"] = Cmd.Vec(5, 1), ["TemplateId"] = 7 } });
        Assert.Equal(new Vector3(5, 1, 0), Data.GetStrongHold(7));
        Assert.Equal(Vector3.Zero, Data.GetStrongHold(8));
        Assert.Throws<ScriptDataException>(() => Data.ReloadStrongHoldData(new HostTable
        {
            new HostTable { ["Position"] = Cmd.Vec(1), ["TemplateId"] = 7 }, new HostTable { ["Position"] = Cmd.Vec(1), ["TemplateId"] = 7 },
        }));
    }

    /// <summary>
    /// A null or empty table gives the zero vector, but a partly filled one is an error. IsValid
    /// rejects nil, false and the exact text "False"; the number 0 and the lower-case text "false"
    /// both count as valid.
    /// </summary>
    [Fact]
    public void Vector3_from_tables()
    {
        Assert.Equal(Vector3.Zero, Data.GetVector3ByLuaTable(default(ScriptTable)));
        Assert.Equal(Vector3.Zero, Data.GetVector3ByLuaTable(new HostTable()));
        Assert.Equal(new Vector3(1, 2, 3), Data.GetVector3ByLuaTable(Cmd.Vec(1, 2, 3)));
        Assert.Throws<ScriptDataException>(() => Data.GetVector3ByLuaTable(Cmd.Vec(1, 2)));
        Assert.False(Data.IsValid(ScriptValue.FromBoolean(false)));
        Assert.False(Data.IsValid(ScriptValue.Nil));
        Assert.True(Data.IsValid(ScriptValue.FromNumber(0)));
        Assert.False(Data.IsValid(ScriptValue.FromString("False")));
        Assert.True(Data.IsValid(ScriptValue.FromString("false")));
    }
}

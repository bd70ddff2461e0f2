/*
 * Checks which keys each render command needs, using two hand-kept tables: FullData builds a
 * complete data table for a code, and RequiredKeys lists the keys whose absence must make it fail.
 * The constructor first fills the renderer with a unit, a missile, a trap and a main camera, so
 * that handlers find their receivers. The theory dispatches the full table, then one fresh table
 * per required key with that key taken out. A separate fact compares the listed codes with the
 * manager's handler dictionary, so adding a handler means extending both tables.
 */
using GameHost.BattleLogic.Templates;
using GameHost.BattleRender;
using GameHost.LuaBridge.Tables;
using GameHost.Tests.Battle.Logic;

namespace GameHost.Tests.Battle.Render;

/// <summary>
/// Every handled command code with a full data table runs without failing; without any one of its required
/// number, truth-value or walked-table keys it fails naming that key (the rest of the batch goes on).
/// </summary>
public sealed class RenderCommandKeyTests : IDisposable
{
    /// <summary>
    /// The three ids have to fall into different ranges of RenderManager.Route, because an id alone
    /// decides which table of views is searched for it.
    /// </summary>
    private const int Unit = 1;
    private const int Trap = 1500;
    private const int Missile = 2001;

    private readonly BattleFixture _f = new();

    public RenderCommandKeyTests()
    {
        _f.StartBattle();
        _f.BindScene();
        // Templates are loaded before the first dispatch because the trap record names template 8
        // and the effect commands name effect 50.
        GameDataManager.Instance().ReLoadTrickConfig(new HostTable { TemplateTests.TrapRow(8, 1, Cmd.Vec(2)) });
        GameDataManager.Instance().ReLoadEffectConfig(new HostTable { new HostTable { ["id"] = 50, ["EffectName"] = "fx", ["SoundId"] = 0 } });
        _f.AddActor(Unit);
        Dispatch(Cmd.Of(RenderEventType.AddActor, Cmd.Data(Unit)),
            Cmd.Of(RenderEventType.AddMissile, Cmd.Data(Missile, ("Param1", "arrow"), ("Param2", Cmd.Vec(0, 1, 0)), ("Param3", 0), ("Param4", 5), ("Param5", 1))),
            Cmd.Of(RenderEventType.CreateTrick, new HostTable { ["Param1"] = TrapInfo() }),
            Cmd.Of(RenderEventType.AddMainCamera, new HostTable { ["cameraPosition"] = Cmd.Vec(0, 10, 0), ["cameraRotation"] = Cmd.Vec(0, 0, 0, 1) }));
        // A failure during setup would otherwise show up in the theory as a failure of the code
        // under test, since FailedCount adds up over dispatches.
        Assert.Equal(0, _f.Render.FailedCount);
    }

    public void Dispose() => _f.Dispose();

    private void Dispatch(params HostTable[] commands) =>
        _f.Render.ReceiveRenderCommonds(new List<ScriptTable> { Cmd.Batch(commands) });

    /// <summary>
    /// Builds a new table on each call, because the theory removes keys from the tables it gets and
    /// must not spoil the next one.
    /// </summary>
    private static HostTable TrapInfo() => new()
    {
        ["Position"] = Cmd.Vec(5, 0, 5), ["Identifier"] = Trap, ["Angle"] = 0, ["RenderType"] = 0, ["Team"] = 2, ["IsShowGuide"] = false,
        ["TemplateId"] = 8, ["MaxHp"] = 10, ["CurHp"] = 10,
    };

    /// <summary>
    /// Takes every key by name, the receiver too, because several codes carry no receiver and some
    /// keep their keys in a nested table.
    /// </summary>
    private static HostTable Data(params (string Key, object? Value)[] keys)
    {
        var data = new HostTable();
        foreach (var (key, value) in keys) data[key] = value;
        return data;
    }

    /// <summary>A data table holding every key the code's handler reads, for objects that exist.</summary>
    private static HostTable FullData(int code) => code switch
    {
        1 or 2 or 8 or 30 or 39 or 45 or 53 => Data(("receiver", Unit)),
        3 => Data(("receiver", Unit), ("Param1", "run"), ("Param2", 1.5), ("Param3", "idle")),
        4 => Data(("receiver", Missile + 1), ("Param1", "arrow"), ("Param2", Cmd.Vec(0, 1, 0)), ("Param3", 0), ("Param4", 5), ("Param5", 1)),
        5 => Data(("receiver", Unit), ("Param1", true), ("Param2", Cmd.Vec(1, 0, 1)), ("Param3", 0), ("Param4", false)),
        6 => Data(("receiver", Unit), ("Param2", true)),
        7 => Data(("receiver", 0), ("Param1", Cmd.Vec(Missile)), ("Param2", new HostTable { Cmd.Vec(1, 1, 1) }), ("Param3", new HostTable())),
        10 => Data(("Param1", TrapInfo())),
        11 => Data(("receiver", Unit), ("Param1", "sword"), ("Param2", "hand"), ("Param3", new HostTable { "fx_glow" })),
        13 => Data(("receiver", Trap), ("Param1", 0)),
        14 => Data(("receiver", Unit), ("Param1", 50), ("Param2", true), ("Param3", 0.5), ("Param4", 0)),
        16 => Data(("receiver", Unit), ("Param1", Data(("showEffect", true), ("showText", false), ("effectList", Cmd.Vec(50))))),
        17 or 33 => Data(("receiver", Unit), ("Param1", 90)),
        18 => Data(("receiver", Unit), ("Param1", Cmd.Vec(1, 0, 1)), ("Param2", Cmd.Vec(0, 1, 0)), ("Param3", true)),
        19 => Data(("receiver", Trap)),
        20 => Data(("Param1", Data(("id", 3), ("effectId", 50), ("position", Cmd.Vec(1, 0, 1)), ("angle", 0)))),
        21 or 24 or 26 => Data(("receiver", Unit), ("Param1", true)),
        25 => Data(("receiver", Trap), ("Param1", Data(("position", Cmd.Vec(2, 0, 2)), ("angle", 45), ("speed", 1)))),
        31 => Data(("receiver", Trap), ("Param1", 1), ("Param2", new HostTable())),
        32 => Data(("receiver", Missile), ("Param1", Cmd.Vec(3, 1, 3))),
        34 => new HostTable { Data(("id", 7), ("data", Data(("PrefabName", "tree"), ("Position", Cmd.Vec(1, 0, 1)), ("Rotation", Cmd.Vec(0, 0, 0, 1)), ("Scale", Cmd.Vec(1, 1, 1))))) },
        35 => Data(("receiver", 7)),
        36 => Data(("Position", Cmd.Vec(1, 2, 3)), ("Speed", 2)),
        37 => Data(("Param1", "intro"), ("Param2", -1)),
        38 => Data(("receiver", 0)),
        40 => Data(("Position", Cmd.Vec(1, 2, 3)), ("Time", 1), ("Rotation", Cmd.Vec(30, 0, 0))),
        41 or 50 => Data(("Time", 0.5)),
        42 => Data(("id", Unit), ("Position", Cmd.Vec(0, 5, -5)), ("Rotation", Cmd.Vec(30, 0, 0))),
        43 => Data(("Param1", true)),
        46 => Data(("receiver", Missile), ("target", Unit), ("hitPos", Cmd.Vec(0, 0, 0))),
        47 => Data(("receiver", Unit), ("Param1", "skill"), ("Param2", true)),
        48 => Data(("cameraPosition", Cmd.Vec(0, 10, 0)), ("cameraRotation", Cmd.Vec(0, 0, 0, 1))),
        49 => Data(("receiver", Missile), ("Param1", 1), ("Param2", 1), ("Param3", 2), ("Param4", Unit)),
        51 => Data(("receiver", 3)),
        52 => Data(("receiver", Missile), ("Param1", 90)),
        _ => throw new ArgumentOutOfRangeException(nameof(code)),
    };

    /// <summary>Code → its required keys; "a.b" is key b of the table under a, "1.b" key b of element 1.</summary>
    public static TheoryData<int, string> RequiredKeys => new()
    {
        { 1, "receiver" }, { 2, "receiver" }, { 3, "receiver Param2" }, { 4, "receiver Param3 Param4 Param5" },
        { 5, "receiver Param1 Param3 Param4" }, { 6, "receiver" }, { 7, "receiver Param1 Param2 Param3" }, { 8, "receiver" },
        { 10, "" }, { 11, "receiver" }, { 13, "receiver Param1" }, { 14, "receiver Param1 Param2 Param3 Param4" },
        { 16, "receiver Param1 Param1.showEffect Param1.showText Param1.effectList" }, { 17, "receiver Param1" },
        { 18, "receiver Param3" }, { 19, "receiver" }, { 20, "" }, { 21, "receiver Param1" }, { 24, "receiver Param1" },
        { 25, "receiver Param1 Param1.angle Param1.speed" }, { 26, "receiver Param1" }, { 30, "receiver" },
        { 31, "receiver Param1" }, { 32, "receiver" }, { 33, "receiver Param1" }, { 34, "1.id 1.data" }, { 35, "receiver" },
        { 36, "Speed" }, { 37, "Param2" }, { 38, "receiver" }, { 39, "receiver" }, { 40, "Time" }, { 41, "Time" }, { 42, "id" },
        { 43, "Param1" }, { 45, "receiver" }, { 46, "receiver target" }, { 47, "receiver Param2" }, { 48, "" },
        { 49, "receiver Param1 Param2 Param3 Param4" }, { 50, "Time" }, { 51, "receiver" }, { 52, "receiver Param1" },
        { 53, "receiver" },
    };

    /// <summary>
    /// Guards the theory against gaps: a handled code without a row, or a row without a handler,
    /// fails here. Both sides are sorted because the order of dictionary keys carries no meaning.
    /// </summary>
    [Fact]
    public void The_table_names_every_handled_code()
    {
        var listed = RequiredKeys.Select(row => (int)row[0]).Order();
        Assert.Equal(_f.Render.renderCommandReactionDir.Keys.Order(), listed);
    }

    /// <summary>
    /// Runs once per row, each time in a new battle. Rows with an empty key list, such as 10, 20
    /// and 48, check only that the full table runs.
    /// </summary>
    [Theory]
    [MemberData(nameof(RequiredKeys))]
    public void Each_code_fails_without_each_required_key_and_runs_with_all(int code, string requiredKeys)
    {
        // The complete table goes first, so a later failure can be put down to the missing key and
        // not to a fault in the test data.
        Dispatch(Cmd.Of(code, FullData(code)));
        Assert.Equal(0, _f.Render.FailedCount);

        // Dropping empty entries matters for the rows with an empty list: a plain Split would
        // yield one empty path there.
        foreach (var path in requiredKeys.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // Starts again from full data, so exactly one key is missing in each round.
            var data = FullData(code);
            var parts = path.Split('.');
            // Finds the table that holds the key. "Param2" lies in the data itself, "Param1.angle"
            // in the table under Param1, and "1.id" in element 1, where the number must be used as
            // an index and not as a text key.
            var holder = parts.Length == 1 ? data : (HostTable)(int.TryParse(parts[0], out var index) ? data[index] : data[parts[0]])!;
            // Setting null stands for leaving the key out; the expected error below calls it
            // missing.
            holder[parts[^1]] = null;
            var before = _f.Render.FailedCount;

            // A valid command follows the broken one in the same batch. The count must rise by
            // exactly one, so the second command may not fail along with the first.
            Dispatch(Cmd.Of(code, data), Cmd.Of(RenderEventType.SetCameraState, Data(("Param1", false))));

            Assert.Equal(before + 1, _f.Render.FailedCount);
            var name = RenderEventType.NameOf(code);
            // The message names only the last part of the path, so "Param1.angle" is reported as
            // "angle". Two paths in one row must therefore not end in the same key, or the same
            // line would be logged twice and the count of 1 would no longer hold.
            Assert.Equal(1, _f.ErrorLines($"render command {code} ({name}) failed: required key \"{parts[^1]}\" is missing"));
        }
    }
}

/*
 * Carries out the commands for traps, kept in renderTricks, and for props, kept in
 * renderDynamicObjects. Traps are created from a record and then looked up by id for each change
 * of state or place. Props are created in bulk from an array and removed singly. They are not part
 * of the ticked tables, so their removal is immediate, whereas traps leave through the manager's
 * deletion list.
 */
using GameHost.BattleRender.Objects;
using GameHost.LuaBridge.Tables;
using Scripting;
using static GameHost.BattleRender.RenderCommandReader;
using K = GameHost.BattleRender.CommandKeys;

namespace GameHost.BattleRender;

/// <summary>The traps' and props' commands: creating them, their states and places, and the props of the battle.</summary>
public partial class RenderManager
{
    // 10
    [LuaHidden]
    public void CreateTrickAction(ScriptTable data)
    {
        using var param = Table(data, K.Param1, required: false);
        var info = RenderRecordReader.TrickInfo(param);
        // For an id already in use the existing trap is returned and the new record is not
        // applied.
        CreateRenderTrick<RenderTrick>(RenderPool.trick, info);
    }

    // 13
    [LuaHidden]
    public void ChangeTrickLifeStateAction(ScriptTable data)
    {
        var id = Int(data, K.receiver);
        var state = Int(data, K.Param1);
        // Unlike the trap commands below, this one treats an unknown id as a failure: logged by
        // the dispatch, or thrown to a script that called directly.
        if (!renderTricks.TryGetValue(id, out var trick)) throw new RenderCommandException($"no trap with id {id}");
        trick.ChangeTrickLifeStateAction(state);
    }

    // 19
    [LuaHidden]
    public void ChangeTrickStateAction(ScriptTable data)
    {
        var id = Int(data, K.receiver);
        // Gets the whole data table, not just one parameter, so the trap itself picks the keys it
        // needs.
        if (renderTricks.TryGetValue(id, out var trick)) trick.ChangeSceneTrickState(data);
    }

    // 25
    [LuaHidden]
    public void ChangeTrickPosition(ScriptTable data)
    {
        var id = Int(data, K.receiver);
        using var param = Table(data, K.Param1, required: true);
        var position = Vec3(param, K.position);
        var angle = Float(param, K.angle);
        var speed = Float(param, K.speed);
        // All values are read before the lookup, so unreadable data fails the command even for an
        // unknown trap.
        if (renderTricks.TryGetValue(id, out var trick)) trick.ChangePosition(position, angle, speed);
    }

    // 31
    [LuaHidden]
    public void DoTrickAction(ScriptTable data)
    {
        var id = Int(data, K.receiver);
        if (!renderTricks.TryGetValue(id, out var trick)) return;
        var type = Int(data, K.Param1);
        // May be absent; the trap then receives a null table and has to cope with it. The view
        // ends with this method.
        using var param = Table(data, K.Param2, required: false);
        trick.DoTrickAction(type, param);
    }

    // 34; also the battle's initial props
    [LuaHidden]
    public void CreateDynamicObjectAction(ScriptTable data)
    {
        // The data table is the array itself, so there is no receiver key to read.
        var count = data.Length;
        for (var i = 1; i <= count; i++)
        {
            var element = data[i];
            try
            {
                // A bad element ends the loop: if prop 3 is no table, props 1 and 2 stay created
                // and those from 4 on are not made.
                if (element.Kind != ScriptValueKind.Table)
                    throw new RenderCommandException($"prop {i} is a {ScriptNumbers.KindName(element)}, not a table");
                var id = Int(element.Table, K.id);
                using var prop = Table(element.Table, K.data, required: true);
                var prefab = Text(prop, K.PrefabName);
                var position = Vec3(prop, K.Position);
                var rotation = Vec4(prop, K.Rotation);
                var scale = Vec3(prop, K.Scale);
                // A prop whose id exists already keeps its model and placement.
                CreateRenderDynamicObject<RenderDynamicObject>(id, prefab, position, rotation, scale);
            }
            finally
            {
                element.Dispose();
            }
        }
    }

    // 35
    [LuaHidden]
    public void DeleteDynamicObjectAction(ScriptTable data)
    {
        var id = Int(data, K.receiver);
        // Taken out and released at once, with no queue; an unknown id does nothing.
        if (renderDynamicObjects.Remove(id, out var prop)) prop.Release();
    }
}

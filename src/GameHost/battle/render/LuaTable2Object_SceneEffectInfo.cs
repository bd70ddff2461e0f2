/*
 * Copies a script table into a new SceneEffectInfo, using one four-float buffer for both vectors.
 * A null table is logged and gives an untouched record.
 */
using GameHost.LuaBridge.Converters;
using Scripting;
using Scripting.Handles;

namespace GameHost.BattleRender;

/// <summary>A scene effect's creation record; a failing key is logged and the later fields keep their defaults.</summary>
public class LuaTable2Object_SceneEffectInfo
{
    public static SceneEffectInfo ConstructByLuaTable(LuaTable? table)
    {
        var info = new SceneEffectInfo();
        try
        {
            if (table is null) throw new ArgumentNullException(nameof(table), "the script table is null");
            // Both ids are read first, so they are kept when a later vector or angle fails.
            info.id = table.Get<int>("id");
            info.effectId = table.Get<int>("effectId");
            Span<float> v = stackalloc float[4];
            LuaTableReads.VectorField(table, "position", v[..3]);
            info.position = new(v[0], v[1], v[2]);
            info.angle = table.Get<float>("angle");
            // Wipes the position's x, y and z before the buffer is reused, so they cannot pass for
            // rotation components.
            v.Clear();
            LuaTableReads.VectorField(table, "rotation", v);
            info.rotation = new(v[0], v[1], v[2], v[3]);
        }
        catch (Exception e) when (e is ArgumentException or ObjectDisposedException or LuaArgumentException)
        {
            LuaTableReads.LogFailure(e);
        }
        return info;
    }
}

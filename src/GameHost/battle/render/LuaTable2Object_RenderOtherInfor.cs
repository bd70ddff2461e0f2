/*
 * Copies a script table into a new RenderOtherInfor, key by key in a fixed order. The caller gets
 * a record back even for a null table, so a logged failure is the sign that it is incomplete.
 */
using GameHost.LuaBridge.Converters;
using Scripting;
using Scripting.Handles;

namespace GameHost.BattleRender;

/// <summary>A generic render object's creation record; a failing key is logged and the later fields keep their defaults.</summary>
public class LuaTable2Object_RenderOtherInfor
{
    public static RenderOtherInfor ConstructByLuaTable(LuaTable? table)
    {
        var info = new RenderOtherInfor();
        try
        {
            // Thrown inside the try on purpose: ArgumentNullException is an ArgumentException, so
            // a null table is logged like a bad key.
            if (table is null) throw new ArgumentNullException(nameof(table), "the script table is null");
            Span<float> v = stackalloc float[4];
            LuaTableReads.VectorField(table, "Position", v[..3]);
            info.Position = new(v[0], v[1], v[2]);
            info.Type = table.Get<string>("Type");
            info.PrefabName = table.Get<string>("PrefabName");
            info.Identifier = table.Get<int>("Identifier");
            // The buffer still holds the position; clearing it keeps those numbers out of any
            // rotation component that is left unwritten.
            v.Clear();
            LuaTableReads.VectorField(table, "Rotation", v);
            info.Rotation = new(v[0], v[1], v[2], v[3]);
            info.RenderType = table.Get<int>("RenderType");
        }
        catch (Exception e) when (e is ArgumentException or ObjectDisposedException or LuaArgumentException)
        {
            LuaTableReads.LogFailure(e);
        }
        return info;
    }
}

/*
 * Copies a script table into a new RenderTrickInfo, where the order of the reads decides what
 * survives a bad key. Exceptions of kinds other than the three caught here pass through to the
 * caller.
 */
using GameHost.LuaBridge.Converters;
using Scripting;
using Scripting.Handles;

namespace GameHost.BattleRender;

/// <summary>A trap's creation record; a failing key is logged and the later fields keep their defaults.</summary>
public class LuaTable2Object_RenderTrickInfo
{
    public static RenderTrickInfo ConstructByLuaTable(LuaTable? table)
    {
        var info = new RenderTrickInfo();
        try
        {
            if (table is null) throw new ArgumentNullException(nameof(table), "the script table is null");
            Span<float> p = stackalloc float[3];
            LuaTableReads.VectorField(table, "Position", p);
            info.Position = new(p[0], p[1], p[2]);
            // From here a failure costs the failing field and those after it: a bad Team keeps
            // Position, Identifier, Angle and RenderType, but leaves IsShowGuide, TemplateId,
            // MaxHp and CurHp unset.
            info.Identifier = table.Get<int>("Identifier");
            info.Angle = table.Get<float>("Angle");
            info.RenderType = table.Get<int>("RenderType");
            info.Team = table.Get<int>("Team");
            info.IsShowGuide = table.Get<bool>("IsShowGuide");
            info.TemplateId = table.Get<int>("TemplateId");
            info.MaxHp = table.Get<int>("MaxHp");
            info.CurHp = table.Get<int>("CurHp");
        }
        catch (Exception e) when (e is ArgumentException or ObjectDisposedException or LuaArgumentException)
        {
            LuaTableReads.LogFailure(e);
        }
        return info;
    }
}

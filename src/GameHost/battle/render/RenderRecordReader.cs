using System.Numerics;
using GameHost.Framework.Logging;
using GameHost.LuaBridge.Tables;
using static GameHost.BattleRender.RenderCommandReader;
using K = GameHost.BattleRender.CommandKeys;

namespace GameHost.BattleRender;

/// <summary>
/// Builds the records of the create-trap and play-scene-effect commands from their tables. A read that
/// fails is logged and the record keeps the fields read before it; the command goes on with it.
/// </summary>
internal static class RenderRecordReader
{
    public static RenderTrickInfo TrickInfo(in ScriptTable table)
    {
        var info = new RenderTrickInfo();
        try
        {
            Require(table);
            info.Position = OptionalVector(table, K.Position, 3).AsVector3();
            info.Identifier = Int(table, K.Identifier);
            info.Angle = Float(table, K.Angle);
            info.RenderType = Int(table, K.RenderType);
            info.Team = Int(table, K.Team);
            info.IsShowGuide = Bool(table, K.IsShowGuide);
            info.TemplateId = Int(table, K.TemplateId);
            info.MaxHp = Int(table, K.MaxHp);
            info.CurHp = Int(table, K.CurHp);
        }
        catch (RenderCommandException e)
        {
            Logger.LogError("LuaTable2Object", "RenderTrickInfo: " + e.Message);
        }
        return info;
    }

    public static SceneEffectInfo SceneEffect(in ScriptTable table)
    {
        var info = new SceneEffectInfo();
        try
        {
            Require(table);
            info.id = Int(table, K.id);
            info.effectId = Int(table, K.effectId);
            info.position = OptionalVector(table, K.position, 3).AsVector3();
            info.angle = Float(table, K.angle);
            info.rotation = OptionalVector(table, K.rotation, 4);
        }
        catch (RenderCommandException e)
        {
            Logger.LogError("LuaTable2Object", "SceneEffectInfo: " + e.Message);
        }
        return info;
    }

    private static void Require(in ScriptTable table)
    {
        if (table.IsNull) throw new RenderCommandException("the record table is missing");
    }

    /// <summary>A vector key that may be absent (zero); any value but a table or nil fails the record.</summary>
    private static Vector4 OptionalVector(in ScriptTable table, ScriptKey key, int count)
    {
        using var vector = Table(table, key, required: false);
        return vector.IsNull ? default : VectorOf(vector, count);
    }
}

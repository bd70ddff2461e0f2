using Engine.Rendering;
using GameHost.LuaBridge.Tables;
using Scripting.Handles;

namespace GameHost;

/// <summary>
/// The battle as the scripts call it, with script tables; the handles the binding made for a call are
/// released after it, except a queued batch of commands, which keeps its own.
/// </summary>
public partial class Battle
{
    public void AddRenderCommands(LuaTable? luaTable)
    {
        // The handle the binding made for this call becomes the queued batch's own reference.
        if (!IsEnterBattle) luaTable?.Dispose();
        AddRenderCommands(LuaTables.Of(luaTable), keep: false);
    }

    public void SetBattleNodeRef(Camera? mainCam, LuaTable? dynamicObjects, LuaTable? battleTextParam)
    {
        using var props = LuaTables.Of(dynamicObjects);
        using var styles = LuaTables.Of(battleTextParam);
        SetBattleNodeRef(mainCam, props, styles);
    }

    public void SetBattleTextConfig(object? battleTextParam)
    {
        if (battleTextParam is not LuaTable table)
            throw new ArgumentException($"SetBattleTextConfig: a table of battle-text styles is required, not {battleTextParam?.GetType().Name ?? "nil"}");
        using var styles = LuaTables.Of(table);
        SetBattleTextConfig(ScriptValue.FromTable(styles));
    }

    public void SetBattleCameraFollow(LuaTable? table)
    {
        using var point = LuaTables.Of(table);
        SetBattleCameraFollow(point);
    }
}

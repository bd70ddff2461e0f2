using GameHost.LuaBridge.Tables;
using Scripting.Handles;

namespace GameHost.BattleRender.Objects;

/// <summary>The scene registry as the scripts call it, with script tables.</summary>
public partial class SceneInfor
{
    public void SetBattleCamera(LuaTable? table)
    {
        using var view = LuaTables.Of(table);
        SetBattleCamera(view);
    }

    public void SetBattleCameraFollow(LuaTable? table)
    {
        using var view = LuaTables.Of(table);
        SetBattleCameraFollow(view);
    }
}

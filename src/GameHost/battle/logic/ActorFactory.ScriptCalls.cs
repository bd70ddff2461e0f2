using GameHost.BattleLogic.Actors;
using GameHost.LuaBridge.Tables;
using Scripting.Handles;

namespace GameHost.BattleLogic;

/// <summary>
/// The factory as the scripts call it, with script tables; the handles the binding made are released after the call.
/// </summary>
public static partial class ActorFactory
{
    public static LogicActor MakeFrameActor(int uid, LuaTable? luaTemplate, LuaTable? position, ushort angle, int team, int downCircle)
    {
        using var template = LuaTables.Of(luaTemplate);
        using var point = LuaTables.Of(position);
        return MakeFrameActor(uid, template, point, angle, team, downCircle);
    }

    public static LogicActor? MakeTrick(int id, int templateId, LuaTable? position, ushort angle, int team)
    {
        using var point = LuaTables.Of(position);
        return MakeTrick(id, templateId, point, angle, team);
    }
}

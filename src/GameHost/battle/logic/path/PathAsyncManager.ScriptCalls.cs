using GameHost.Framework;
using GameHost.LuaBridge.Tables;
using Scripting.Handles;

namespace GameHost.BattleLogic.PathFinding;

/// <summary>The table-taking operations as the scripts call them; the call's handle is released after it.</summary>
public sealed partial class PathAsyncManager
{
    /// <summary>The process-wide path service, as the scripts reach it.</summary>
    public static new PathAsyncManager Instance() => Singleton<PathAsyncManager>.Instance();

    public void InitMapData(LuaTable? obj)
    {
        using var view = LuaTables.Of(obj);
        InitMapData(view);
    }

    public void GenerateWeightMap(LuaTable? obj)
    {
        using var view = LuaTables.Of(obj);
        GenerateWeightMap(view);
    }

    public void GenerateWeightMap2(LuaTable? obj)
    {
        using var view = LuaTables.Of(obj);
        GenerateWeightMap2(view);
    }
}

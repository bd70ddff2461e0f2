using System.Diagnostics.CodeAnalysis;
using Engine;
using Engine.Scene;
using GameHost.BattleLogic.Diagnostics;
using GameHost.LuaBridge.Tables;
using Scripting.Handles;

namespace GameHost.Service;

/// <summary>The scripts' operations on the grid debug view, the one scene object named "debug map info".</summary>
public partial class CSForLuaInterface
{
    public const string DebugMapName = "debug map info";

    /// <summary>Builds the grid view from a map table, creating the view object when there is none.</summary>
    public static void CreateDebugMap(LuaTable? info)
    {
        using var view = LuaTables.Of(info);
        DebugMap(create: true)!.InitGrids(view);
    }

    /// <summary>Draws one owner's path (creating the view object when there is none).</summary>
    public static void SetDebugPath(LuaTable? path)
    {
        using var view = LuaTables.Of(path);
        DebugMap(create: true)!.SetGridPath(view);
    }

    public static void RemovePathById(int uid, int pathId) => DebugMap(create: false)?.RemovePath(uid, pathId);

    /// <summary>Clears the drawings and destroys the view object, when there is one.</summary>
    public static void DeleteDebugMap()
    {
        var map = DebugMap(create: false);
        if (map is null) return;
        map.Clear();
        SceneObject.Destroy(map.SceneObject);
    }

    [SuppressMessage("ApiDesign", "RS0030", Justification = "a script-facing class-wide call: the debug map of the calling script's launch")]
    private static MapCreate? DebugMap(bool create)
    {
        var obj = EngineRuntime.Current.Scenes.Find(DebugMapName);
        if (obj is { IsAlive: true }) return obj.GetOrAddComponent<MapCreate>();
        return create ? new SceneObject(DebugMapName).AddComponent<MapCreate>() : null;
    }
}

using Scripting.Handles;

namespace GameHost.Framework.Pool;

/// <summary>
/// The keep list and the preloads as the scripts hand them over: script arrays and a script callback.
/// </summary>
public partial class PoolManager
{
    /// <summary>Replaces the keep list with the texts of the script array, in order.</summary>
    public void SetNoDeleteList(LuaTable luaTable) => SetNoDeleteList(luaTable.ToArray<string>());

    /// <summary>Preloads from a script array of entries {poolType, bundlePath, count}.</summary>
    public void SetPreLoadSceneObjects(LuaTable luaTable)
    {
        var entries = new List<PoolPreload>();
        for (var i = 1; i <= luaTable.Length; i++)
        {
            using var entry = luaTable.Get<LuaTable>(i) ?? throw new ArgumentException("preload entry " + i + " is not a table");
            entries.Add(PreloadOf(entry));
        }
        SetPreLoadSceneObjects(entries);
    }

    /// <summary>Preloads one entry {poolType, bundlePath, count}, then calls <paramref name="func"/> once.</summary>
    public void SetPreLoadSceneObject(LuaTable luaTable, LuaFunction? func) =>
        SetPreLoadSceneObject(PreloadOf(luaTable), func is null ? null : func.Call);

    private static PoolPreload PreloadOf(LuaTable entry) =>
        new((PoolType)(int)entry.Get<double>("poolType"), entry.Get<string>("bundlePath") ?? string.Empty, (int)entry.Get<double>("count"));
}

/*
 * Gives the scripts LuaTable overloads of the loaders. Each one passes its table to WithTable,
 * which opens a ScriptTable view, runs the overload of the same name that does the work, and
 * disposes the view afterwards.
 */
using System.Numerics;
using GameHost.LuaBridge.Tables;
using Scripting.Handles;

namespace GameHost.BattleLogic.Templates;

/// <summary>
/// The template loaders as the scripts call them, with a data table; the handle the binding made for the
/// call is released after it.
/// </summary>
public partial class GameDataManager
{
    /// <summary>
    /// The method group can only bind to the ScriptTable overload here, since WithTable expects a
    /// delegate taking a ScriptTable; that is why the call does not recurse.
    /// </summary>
    public void ReloadSkillConfig(LuaTable? data) => WithTable(data, ReloadSkillConfig);

    public void ReloadAcotrConfig(LuaTable? data) => WithTable(data, ReloadAcotrConfig);

    public void ReLoadEffectConfig(LuaTable? data) => WithTable(data, ReLoadEffectConfig);

    public void ReLoadTrickConfig(LuaTable? data) => WithTable(data, ReLoadTrickConfig);

    public void ReLoadIconConfig(LuaTable? data) => WithTable(data, ReLoadIconConfig);

    public void ReLoadSoundConfig(LuaTable? data) => WithTable(data, ReLoadSoundConfig);

    public void ReLoadMarkConfig(LuaTable? data) => WithTable(data, ReLoadMarkConfig);

    public void ReloadAIData(LuaTable? data) => WithTable(data, ReloadAIData);

    public void InitPatrolList(LuaTable? data) => WithTable(data, InitPatrolList);

    public void ReloadStrongHoldData(LuaTable? data) => WithTable(data, ReloadStrongHoldData);

    public void ReloadLimitData(LuaTable? data) => WithTable(data, ReloadLimitData);

    public ActorEntry GetActorTemplate(LuaTable? data) => WithTable(data, GetActorTemplate);

    public Vector3 GetVector3ByLuaTable(LuaTable? lt) => WithTable(lt, GetVector3ByLuaTable);

    private static void WithTable(LuaTable? table, Action<ScriptTable> read)
    {
        // The using releases the view even when the loader throws on bad data.
        using var view = LuaTables.Of(table);
        read(view);
    }

    /// <summary>
    /// The result is used after the view is gone, so T must not hold on to the table; Vector3 and
    /// ActorEntry carry plain values.
    /// </summary>
    private static T WithTable<T>(LuaTable? table, Func<ScriptTable, T> read)
    {
        using var view = LuaTables.Of(table);
        return read(view);
    }
}

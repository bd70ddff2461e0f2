/*
 * Builds the battle's managers and passes ticks, gizmo drawing and teardown on to them. The
 * constructor publishes the registry, registers the actor manager and then initialises it; AddMgr
 * itself calls no Init on a manager added later. Render batches are gathered by CollectRenderDirty
 * and stay queued until ClearRenderDirty. The map finds a manager by type and the list keeps the
 * order, so both must change together.
 */
using System.Diagnostics.CodeAnalysis;
using GameHost.LuaBridge.Tables;
using Scripting;

namespace GameHost.BattleLogic;

/// <summary>The battle's registry of logic managers; every fan-out runs in registration order.</summary>
[LuaBind]
public class LogicManager
{
    private readonly Dictionary<Type, XvManager> allMgrMap = new();
    private readonly List<XvManager> allMgrList = new();
    public int battleStartTime;

    public LogicManager()
    {
        // Published before a manager is built, so code run by a manager's constructor or Init can
        // already reach Instance.
        Instance = this;
        LogicActorManager = AddMgr<LogicActorManager>();
        foreach (var manager in allMgrList) manager.Init();
    }

    // The latest registry and its actor manager, for the launch.
    [SuppressMessage("ApiDesign", "RS0030", Justification = "the script-facing class-wide values (Instance, LogicActorManager) of the calling script's launch")]
    private static Latest S => Engine.LaunchServices.Current.Get<Latest>();

    public static LogicManager? Instance
    {
        get => S.Manager;
        private set => S.Manager = value;
    }

    public static LogicActorManager? LogicActorManager
    {
        get => S.Actors;
        private set => S.Actors = value;
    }

    internal IReadOnlyList<XvManager> Managers => allMgrList;

    internal T AddMgr<T>() where T : XvManager, new()
    {
        if (allMgrMap.TryGetValue(typeof(T), out var registered))
        {
            BattleLog.Error("GameFramework.AddMgr: repeated! " + typeof(T).Name);
            return (T)registered;
        }
        var manager = new T();
        allMgrMap.Add(typeof(T), manager);
        allMgrList.Add(manager);
        return manager;
    }

    /// <summary>
    /// Looks up the exact type given to AddMgr; asking for a base class of a registered manager
    /// gives null.
    /// </summary>
    internal T? GetMgr<T>() where T : XvManager => allMgrMap.TryGetValue(typeof(T), out var m) ? (T)m : null;

    public void Tick(float pDeltaTime)
    {
        foreach (var manager in allMgrList) manager.FrameTick(pDeltaTime);
    }

    /// <summary>Appends every manager's batches behind those already in <paramref name="pCommand"/>.</summary>
    [LuaHidden]
    public bool CollectRenderDirty(List<ScriptTable> pCommand)
    {
        foreach (var manager in allMgrList)
        {
            var list = manager.CollectRenderDirty();
            if (list.Count > 0) pCommand.AddRange(list);
        }
        // Counts batches that were there before the call too: a list that arrives with 2 and gains
        // none still gives true.
        return pCommand.Count > 0;
    }

    public void ClearRenderDirty()
    {
        // Empties the queues without disposing the batches, unlike XvManager.ClearRenderCmd,
        // because a list filled by CollectRenderDirty may still hold them.
        foreach (var manager in allMgrList) manager.cmdList.Clear();
    }

    public void OnDrawGizmos()
    {
        foreach (var manager in allMgrList) manager.OnDrawGizmos();
    }

    public void SetGameStartTime(int time) => battleStartTime = time;

    public void Clear()
    {
        // The managers stay registered, so a later Release calls Destroy on them again.
        foreach (var manager in allMgrList) manager.Destroy();
    }

    public void Release()
    {
        foreach (var manager in allMgrList) manager.Destroy();
        allMgrList.Clear();
        allMgrMap.Clear();
        // Releasing an older registry after a newer one was built must not wipe the newer one's
        // published values.
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
            LogicActorManager = null;
        }
    }

    private sealed class Latest
    {
        public LogicManager? Manager;
        public LogicActorManager? Actors;
    }
}

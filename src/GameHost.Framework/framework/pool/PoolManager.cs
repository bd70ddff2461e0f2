using System.Collections.Immutable;
using System.Numerics;
using Engine.Logging;
using Engine.Scene;
using GameHost.Framework.Logging;
using Scripting;

namespace GameHost.Framework.Pool;

/// <summary>
/// Pools of scene-object instances per pool type and bundle path, handed out through tickets that survive
/// a give-back before the bundle has arrived, and first-in-first-out queues of plain objects per pool type
/// and class. Scene clears drop the pools of the cleared types except kept ones.
/// </summary>
[LuaBind]
public partial class PoolManager : Component_Singleton<PoolManager>
{
    /// <summary>Where the first form of <see cref="LoadSceneObject(PoolType, string, Action{SceneObject}?)"/> puts instances: out of sight.</summary>
    private static readonly Vector3 ParkingPosition = new(0, -50, 0);

    private static readonly ImmutableArray<PoolType> LoadSceneTypes =
    [
        PoolType.other, PoolType.effect, PoolType.trick, PoolType.monster, PoolType.player, PoolType.mainScene, PoolType.ui,
    ];

    public Dictionary<PoolType, Dictionary<Type, Obj>> objDic { get; } = new();

    public Dictionary<PoolType, Dictionary<string, Unit>> unitDic { get; } = new();

    public Dictionary<PoolType, Transform> parentDic { get; } = new();

    public Transform? root { get; private set; }

    public List<string> noDelectList { get; private set; } = new();

    public List<LoadHandler> loadHandlerList { get; } = new();

    public HashSet<string> runBundleSet { get; private set; } = new(StringComparer.Ordinal);

    /// <summary>Instances now parked, so that one given back twice is not queued twice.</summary>
    private readonly HashSet<SceneObject> _parked = new(ReferenceEqualityComparer.Instance);

    /// <summary>Per pool, the one preload ticket kept in <see cref="loadHandlerList"/> to keep the pool across clears.</summary>
    private readonly Dictionary<(PoolType, string), LoadHandler> _preloadKeepers = new();

    // ---- scene objects ---------------------------------------------------------------------------

    /// <summary>Hands out an instance parked at (0, -50, 0); <paramref name="callBack"/> gets it now or once the bundle has loaded.</summary>
    public LoadHandler LoadSceneObject(PoolType type, string bundlePath, Action<SceneObject>? callBack) =>
        Hand(type, bundlePath, null, callBack);

    public LoadHandler LoadSceneObject(PoolType type, string bundlePath, Vector3 position, Action<SceneObject>? callBack) =>
        Hand(type, bundlePath, position, callBack);

    private LoadHandler Hand(PoolType type, string bundlePath, Vector3? position, Action<SceneObject>? callBack)
    {
        var ticket = new LoadHandler { type = type, bundlePath = bundlePath, isLoad = true };
        var unit = FindUnit(type, bundlePath);
        var parked = unit is null ? null : TakeParked(unit, type, bundlePath);
        SceneObject? instance;
        if (parked is not null)
        {
            parked.SetParent(null, worldPositionStays: false);
            parked.Transform.Position = position ?? ParkingPosition;
            parked.SetActive(true);
            instance = parked;
        }
        else if (unit?.jsab is not null)
        {
            var template = unit.jsab.mainAsset;
            if (template is null || !template.IsAlive)
            {
                ConsoleLog.Error("PoolManager: the bundle has no template object: " + unit.jsab.assetBundlePath);
                ListTicket(ticket);
                return ticket;
            }
            instance = Instantiate(template, position, keepTemplateRotation: position is null);
        }
        else
        {
            // Not pooled yet, or pooled only by direct parking: the arriving bundle becomes the template.
            ListTicket(ticket);
            StartLoad(ticket, position, callBack);
            return ticket;
        }
        ticket.g = instance;
        ticket.isLoad = false;
        callBack?.Invoke(instance);
        ListTicket(ticket);
        return ticket;
    }

    // Its own method, so that hand-outs from a parked pool do not allocate the arrival's closure.
    private void StartLoad(LoadHandler ticket, Vector3? position, Action<SceneObject>? callBack) =>
        ResourceManager.LoadAssetBundle(ticket.bundlePath, jsab => OnArrive(ticket, jsab, position, callBack), true);

    // The ticket list has no order that matters: a ticket remembers its slot, and leaving swaps the last
    // ticket into it, so that giving back thousands of tickets a frame stays linear.
    private void ListTicket(LoadHandler ticket)
    {
        ticket.listIndex = loadHandlerList.Count;
        loadHandlerList.Add(ticket);
    }

    private bool IsListed(LoadHandler ticket) =>
        (uint)ticket.listIndex < (uint)loadHandlerList.Count && ReferenceEquals(loadHandlerList[ticket.listIndex], ticket);

    private void UnlistTicket(LoadHandler ticket)
    {
        if (!IsListed(ticket))
        {
            // The list was changed from outside: fall back to a search.
            loadHandlerList.Remove(ticket);
            ticket.listIndex = -1;
            return;
        }
        var last = loadHandlerList.Count - 1;
        var moved = loadHandlerList[last];
        loadHandlerList[ticket.listIndex] = moved;
        moved.listIndex = ticket.listIndex;
        loadHandlerList.RemoveAt(last);
        ticket.listIndex = -1;
    }

    /// <summary>The oldest parked instance that still lives; instances destroyed while parked are dropped.</summary>
    private SceneObject? TakeParked(Unit unit, PoolType type, string bundlePath)
    {
        while (unit.gs.Count > 0)
        {
            var g = unit.gs.Dequeue();
            _parked.Remove(g);
            if (g.IsAlive) return g;
            Logger.LogError("PoolManager Dequeue g is nil, type:" + type + ", bundlePath:" + bundlePath);
        }
        return null;
    }

    private void OnArrive(LoadHandler ticket, JASyncAssetBundle? jsab, Vector3? position, Action<SceneObject>? callBack)
    {
        if (ticket.isDelete)
        {
            JASyncAssetBundle.DecreaseRefrenceCount(jsab);
            return;
        }
        if (jsab is null)
        {
            ConsoleLog.Error("PoolManager: no bundle record for " + ticket.bundlePath);
            return;
        }
        var unit = FindUnit(ticket.type, ticket.bundlePath);
        if (unit is null)
        {
            unit = new Unit { jsab = jsab };
            PoolsOf(ticket.type)[ticket.bundlePath] = unit;
        }
        else if (unit.jsab is null)
        {
            unit.jsab = jsab;
        }
        else
        {
            // Another load made the pool meanwhile (with this very record, or another): it keeps one reference.
            JASyncAssetBundle.DecreaseRefrenceCount(jsab);
        }
        var template = unit.jsab!.mainAsset;
        if (template is null || !template.IsAlive)
        {
            ConsoleLog.Error("PoolManager: the bundle has no template object: " + unit.jsab.assetBundlePath);
            return;
        }
        var instance = Instantiate(template, position, keepTemplateRotation: false);
        ticket.g = instance;
        ticket.isLoad = false;
        callBack?.Invoke(instance);
    }

    private static SceneObject Instantiate(SceneObject template, Vector3? position, bool keepTemplateRotation)
    {
        var instance = SceneObject.Clone(template);
        instance.Name = template.Name;
        if (!keepTemplateRotation) instance.Transform.Rotation = Quaternion.Identity;
        instance.Transform.Position = position ?? ParkingPosition;
        return instance;
    }

    /// <summary>Gives back what a ticket handed out: the instance is parked, or a ticket still loading is marked deleted.</summary>
    public void CacheSceneObject(LoadHandler? loadHandler)
    {
        if (loadHandler is null)
        {
            Logger.LogError("loadHandler is null", true);
            return;
        }
        if (loadHandler.givenBack)
        {
            Logger.LogError("PoolManager: ticket given back twice, type:" + loadHandler.type + ", bundlePath:" + loadHandler.bundlePath, true);
            return;
        }
        loadHandler.givenBack = true;
        UnlistTicket(loadHandler);
        if (loadHandler.isLoad) loadHandler.isDelete = true;
        else CacheSceneObject(loadHandler.type, loadHandler.bundlePath, loadHandler.g);
    }

    /// <summary>Parks an instance inactive under its type's parent object; null or destroyed objects are ignored.</summary>
    public void CacheSceneObject(PoolType type, string bundlePath, SceneObject? obj)
    {
        if (obj is null || !obj.IsAlive || _parked.Contains(obj)) return;
        var pools = PoolsOf(type);
        if (!pools.TryGetValue(bundlePath, out var unit))
        {
            unit = new Unit();
            pools[bundlePath] = unit;
        }
        obj.SetParent(ParentOf(type).SceneObject, worldPositionStays: false);
        obj.SetActive(false);
        unit.gs.Enqueue(obj);
        _parked.Add(obj);
    }

    private Unit? FindUnit(PoolType type, string bundlePath) =>
        unitDic.TryGetValue(type, out var pools) && pools.TryGetValue(bundlePath, out var unit) ? unit : null;

    private Dictionary<string, Unit> PoolsOf(PoolType type)
    {
        if (!unitDic.TryGetValue(type, out var pools))
        {
            pools = new Dictionary<string, Unit>(StringComparer.Ordinal);
            unitDic[type] = pools;
        }
        return pools;
    }

    private Transform ParentOf(PoolType type)
    {
        if (parentDic.TryGetValue(type, out var parent) && parent.SceneObject.IsAlive) return parent;
        if (root is null || !root.SceneObject.IsAlive)
        {
            var rootObject = new SceneObject("PoolManager");
            rootObject.SetParent(SceneObject, worldPositionStays: false);
            root = rootObject.Transform;
        }
        // An undefined value is named by its number.
        var typeObject = new SceneObject(type.ToString());
        typeObject.SetParent(root.SceneObject, worldPositionStays: false);
        parentDic[type] = typeObject.Transform;
        return typeObject.Transform;
    }

    // ---- plain objects ---------------------------------------------------------------------------

    /// <summary>The oldest cached object of that type and class, or a new one.</summary>
    public T GetObject<T>(PoolType type) where T : new()
    {
        if (objDic.TryGetValue(type, out var byClass) && byClass.TryGetValue(typeof(T), out var obj) && obj.objs.Count > 0)
            return (T)obj.objs.Dequeue();
        return new T();
    }

    /// <summary>Queues an object under the class the caller names, not the object's own class.</summary>
    public void CacheObject<T>(PoolType type, T obj)
    {
        if (obj is null) return;
        if (!objDic.TryGetValue(type, out var byClass))
        {
            byClass = new Dictionary<Type, Obj>();
            objDic[type] = byClass;
        }
        if (!byClass.TryGetValue(typeof(T), out var queue))
        {
            queue = new Obj { type = typeof(T) };
            byClass[typeof(T)] = queue;
        }
        queue.objs.Enqueue(obj);
    }

    // ---- clears -------------------------------------------------------------------------------------

    public void ClearObjectByType(PoolType type) => objDic.Remove(type);

    /// <summary>Drops the type's pools except those named in the keep list or held by an outstanding ticket.</summary>
    public void ClearSceneObjectByType(PoolType type)
    {
        if (!unitDic.TryGetValue(type, out var pools)) return;
        foreach (var (path, unit) in pools.ToArray())
        {
            if (noDelectList.Contains(path) || runBundleSet.Contains(path)) continue;
            foreach (var g in unit.gs)
            {
                _parked.Remove(g);
                SceneObject.DestroyImmediate(g);
            }
            unit.gs.Clear();
            JASyncAssetBundle.DecreaseRefrenceCount(unit.jsab);
            pools.Remove(path);
        }
        if (pools.Count == 0) unitDic.Remove(type);
    }

    public void ClearPoolByType(PoolType type)
    {
        ClearObjectByType(type);
        ClearSceneObjectByType(type);
    }

    /// <summary>Scene change: clears every type but bullets, battle texts, dynamic objects and exploration.</summary>
    public void ClearForLoadScene() => Clear(LoadSceneTypes.AsSpan());

    public void ClearForMainScene() => Clear(PoolType.mainScene);

    public void ClearForExplore() => Clear(PoolType.explore);

    private void Clear(params ReadOnlySpan<PoolType> types)
    {
        UpdateCurRunBundlePathDic();
        foreach (var type in types)
        {
            ClearObjectByType(type);
            ClearSceneObjectByType(type);
        }
        JASyncAssetBundle.UnloadUnusedAssetBundles();
    }

    public void UpdateCurRunBundlePathDic()
    {
        var set = new HashSet<string>(StringComparer.Ordinal);
        foreach (var ticket in loadHandlerList) set.Add(ticket.bundlePath);
        runBundleSet = set;
    }

    [LuaHidden]
    public void SetNoDeleteList(IEnumerable<string> paths) => noDelectList = paths.ToList();

    public static PoolType GetPoolType(int id) => (PoolType)id;

    // ---- preloads ------------------------------------------------------------------------------------

    /// <summary>Requests <c>count</c> instances per entry, each parked as soon as it is there.</summary>
    [LuaHidden]
    public void SetPreLoadSceneObjects(IEnumerable<PoolPreload> entries)
    {
        foreach (var entry in entries)
            for (var i = 0; i < entry.count; i++) Preload(entry.poolType, entry.bundlePath, null);
    }

    /// <summary>
    /// One request; once its instance is parked, <c>count</c> more requests of the same pool (parked in
    /// turn), then <paramref name="func"/> once.
    /// </summary>
    [LuaHidden]
    public void SetPreLoadSceneObject(PoolPreload entry, Action? func)
    {
        Preload(entry.poolType, entry.bundlePath, () =>
        {
            for (var i = 0; i < entry.count; i++) Preload(entry.poolType, entry.bundlePath, null);
            func?.Invoke();
        });
    }

    private void Preload(PoolType type, string bundlePath, Action? afterParked)
    {
        var ticket = LoadSceneObject(type, bundlePath, g =>
        {
            CacheSceneObject(type, bundlePath, g);
            afterParked?.Invoke();
        });
        RetirePreloadTicket(ticket);
    }

    /// <summary>
    /// Preload tickets are never given back, and they only keep their pool across clears; one per pool does
    /// that, so the others leave the ticket list at once, loading or not (a bundle that never arrives would
    /// otherwise leave a ticket behind for every preload of it).
    /// </summary>
    private void RetirePreloadTicket(LoadHandler ticket)
    {
        var key = (ticket.type, ticket.bundlePath);
        if (_preloadKeepers.TryGetValue(key, out var keeper) && !ReferenceEquals(keeper, ticket) && IsListed(keeper))
            UnlistTicket(ticket);
        else
            _preloadKeepers[key] = ticket;
    }

    // ---- life ----------------------------------------------------------------------------------------

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (root is not null) SceneObject.Destroy(root.SceneObject);
        root = null;
        parentDic.Clear();
        _parked.Clear();
    }
}

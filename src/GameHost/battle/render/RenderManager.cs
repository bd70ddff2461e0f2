/*
 * Holds the tables and lists of render objects for a battle, creates objects from pools, routes
 * ids to their table and runs the step that ticks and removes them. Commands and scripts create
 * objects between steps; Tick then ticks units, others, traps, cameras, objects without id and
 * objects with id, and carries out the queued deletions last. A step counter tells an old object
 * from a new one under the same id. Failures of single objects are caught in Guard. The lock
 * circle, light maps and battle-text styles are loaded here as well.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine.Rendering;
using Engine.Scene;
using GameHost.BattleLogic.Actors;
using GameHost.BattleLogic.Templates;
using GameHost.BattleRender.Objects;
using GameHost.Framework;
using GameHost.Framework.Pool;
using GameHost.LuaBridge.Tables;
using Scripting;

namespace GameHost.BattleRender;

/// <summary>
/// The presentation side of one battle: owns every render object by id (units, missiles, traps, props),
/// by camera type, or in lists (scene effects with an id, battle texts without one); dispatches the render
/// commands one at a time through the reaction table; runs the ordered render step; defers deletions to its
/// end.
/// </summary>
[LuaBind]
public partial class RenderManager
{
    /// <summary>
    /// The caller owns the table and releases it when the handler returns, so a handler must copy
    /// out what it wants to keep.
    /// </summary>
    public delegate void RenderCommandHandler(ScriptTable data);

    /// <summary>
    /// Keyed by the logic unit's identifier, which is also the receiver id in commands.
    /// </summary>
    public Dictionary<int, RenderActor> renderActors = new();
    public Dictionary<int, RenderOther> renderOthers = new();
    public Dictionary<int, RenderTrick> renderTricks = new();
    /// <summary>
    /// Neither ticked nor reachable through GetRender; entries leave by their own delete command or
    /// with Release.
    /// </summary>
    public Dictionary<int, RenderDynamicObject> renderDynamicObjects = new();
    public Dictionary<int, RenderCommandHandler> renderCommandReactionDir = new();
    public Dictionary<CameraType, RenderCamera> renderCameras = new();
    public List<RenderNoIdOther> renderNoIdList = new();
    /// <summary>
    /// A list and not a dictionary, since several objects may carry the same id for a while.
    /// </summary>
    public List<RenderIdOther> renderIdList = new();
    /// <summary>
    /// Ids of units, others and traps together; which table an id belongs to is decided by Route
    /// when the step ends.
    /// </summary>
    public List<int> deleteList = new();
    private readonly List<IdDeletion> renderIdDeleteList = new();
    public SceneObject? circle;
    /// <summary>
    /// Ticket of the circle's load. It is set as soon as the load is asked for, so the circle can
    /// be given back even before it has arrived.
    /// </summary>
    public PoolManager.LoadHandler? circleLoadHandler;
    public Material? cirMat;
    public Projector? cirProjector;
    public bool IsSetUp;
    /// <summary>
    /// Battle-text styles by damage type; ShowBattleDamageAction fails for a type that is missing
    /// here.
    /// </summary>
    public Dictionary<int, RenderBattleText.Config> battleTextConfig = new();

    // Walk buffers reused every step, so that a step allocates nothing.
    private readonly List<RenderActor> _actorWalk = new();
    private readonly List<RenderOther> _otherWalk = new();
    private readonly List<RenderTrick> _trickWalk = new();
    private readonly List<RenderCamera> _cameraWalk = new();
    /// <summary>
    /// The object being ticked by TickNoIdList, null at other times; it tells a removal whether a
    /// walk is under way.
    /// </summary>
    private RenderNoIdOther? _noIdTicking;
    private bool _noIdRemovedWhileTicking;
    /// <summary>
    /// Number of the current step. It goes up at the end of Tick, so objects made between two ticks
    /// belong to the coming step.
    /// </summary>
    private long _step;

    public RenderManager() => SetUpRenderCommandReaction();

    /// <summary>A queued deletion of id objects: those of the id made before the request, or one object.</summary>
    private readonly record struct IdDeletion(int Id, long RequestStep, RenderIdOther? Only);

    /// <summary>
    /// Does nothing once IsSetUp is true. Otherwise a repeated call replaces the lock circle, as
    /// the earlier one is handed back first.
    /// </summary>
    public void Init()
    {
        if (IsSetUp) return;
        CreateLockcircle();
        GlobalInfor.Instance?.InitDrawtipline();
    }

    // ---- id routing and lookups -------------------------------------------------------------------

    public enum RouteKind
    {
        Actor,
        Other,
        Trick,
    }

    /// <summary>
    /// Decides by two limits from the settings. If traps began at 100 and missiles at 200, then 99
    /// would be a unit, 100 to 199 traps, 201 a missile or other, and 200 itself a unit.
    /// </summary>
    internal static RouteKind Route(int id)
    {
        var settings = GameRunTimeSetting.Instance();
        if (id > settings.IdBeginMissile) return RouteKind.Other;
        // Ids above the missile limit have left already, so the first test can only be true for
        // the limit itself.
        if (id >= settings.IdBeginMissile || id < settings.IdBeginTrick) return RouteKind.Actor;
        return RouteKind.Trick;
    }

    /// <summary>
    /// Lower limit included, upper one not: the same ids for which Route gives Trick.
    /// </summary>
    internal static bool IsTrickId(int id)
    {
        var settings = GameRunTimeSetting.Instance();
        return id >= settings.IdBeginTrick && id < settings.IdBeginMissile;
    }

    /// <summary>The unit view, missile/other or trap that the id routes to, or null.</summary>
    public IRenderBase? GetRender(int id) => Route(id) switch
    {
        RouteKind.Other => renderOthers.GetValueOrDefault(id),
        RouteKind.Trick => renderTricks.GetValueOrDefault(id),
        _ => renderActors.GetValueOrDefault(id),
    };

    /// <summary>
    /// Searches the tables directly instead of routing. A unit that is found settles the answer,
    /// even if its board is null.
    /// </summary>
    public RenderBoard? GetRenderBoard(int uid) =>
        renderActors.TryGetValue(uid, out var actor) ? actor.renderBoard
        : renderTricks.TryGetValue(uid, out var trick) ? trick.GetRenderBoard()
        : null;

    /// <summary>
    /// Asks the objects one after the other, units first, then others, then traps; the first that
    /// claims the scene object wins. Props, cameras and scene effects are not asked, and -1 means
    /// no match.
    /// </summary>
    public int GetActorBySceneObject(SceneObject? sceneObject)
    {
        foreach (var (id, actor) in renderActors)
            if (actor.CheckSelect(sceneObject)) return id;
        foreach (var (id, other) in renderOthers)
            if (other.CheckSelect(sceneObject)) return id;
        foreach (var (id, trick) in renderTricks)
            if (trick.CheckSelect(sceneObject)) return id;
        return -1;
    }

    // ---- deletion requests --------------------------------------------------------------------

    public void DestroyActor(int id) => deleteList.Add(id);

    /// <summary>
    /// Shares its list with DestroyActor, so the id's range and not the method called decides what
    /// is released. The object lives on until the end of the step.
    /// </summary>
    public void DestroyTrick(int id)
    {
        if (!deleteList.Contains(id)) deleteList.Add(id);
    }

    /// <summary>
    /// Releases, at the end of this render step, the id objects of <paramref name="id"/> that were made before
    /// this step. One made in the same step (a new effect under a reused id) stays.
    /// </summary>
    public void DestroyForRenderIdList(int id)
    {
        // One request per id is enough, as it covers all older objects of that id. Requests for a
        // single object do not count here.
        foreach (var queued in renderIdDeleteList)
            if (queued.Only is null && queued.Id == id) return;
        // In step 5 this takes an effect made in step 4 and spares one made in step 5, so a
        // command batch may end an effect and start its successor under the same id in either
        // order.
        renderIdDeleteList.Add(new IdDeletion(id, _step, null));
    }

    /// <summary>Releases exactly this id object at the end of the render step (an effect at the end of its life).</summary>
    public void DestroyForRenderIdList(RenderIdOther ro)
    {
        foreach (var queued in renderIdDeleteList)
            if (ReferenceEquals(queued.Only, ro)) return;
        // With the object given, the release compares references only; the id and step do not
        // matter, so even an object made in this step goes.
        renderIdDeleteList.Add(new IdDeletion(ro.id, _step, ro));
    }

    /// <summary>
    /// Works at once, without a queue. Release comes first and happens even if the object is not in
    /// the list.
    /// </summary>
    public void DestroyForRenderNoIdList(RenderNoIdOther ro)
    {
        ro.Release();
        var index = renderNoIdList.IndexOf(ro);
        if (index < 0) return;
        renderNoIdList.RemoveAt(index);
        // Tells the running walk that positions may have shifted; outside a walk there is nothing
        // to correct.
        if (_noIdTicking is not null) _noIdRemovedWhileTicking = true;
    }

    internal int PendingIdDeletions => renderIdDeleteList.Count;

    // ---- creation -------------------------------------------------------------------------------

    public RenderActor? CreateRenderActor(LogicActor actor)
    {
        // A second view for the same unit is refused with null, whereas the creators below return
        // the object they already have.
        if (renderActors.ContainsKey(actor.identifier))
        {
            BattleLog.Log(string.Format("id 为 {0} 的物体已经添加.", actor.identifier));
            return null;
        }
        // Two pools only: Team_1 takes from the player pool, each other team from the monster
        // pool.
        var pool = actor.team == ETeam.Team_1 ? PoolType.player : PoolType.monster;
        var view = Take<RenderActor>(pool);
        // Entered before Init, so code that runs during Init can already find the view by its id.
        renderActors.Add(actor.identifier, view);
        view.Init(actor);
        return view;
    }

    [LuaHidden]
    public T CreateRenderOther<T>(int pool, int id, string? model, Vector3 pos, float angle, float movespeed, float scalar) where T : RenderOther, new()
    {
        // A known id returns its object unchanged and ignores the other arguments; if that object
        // is of another class, the call throws instead of replacing it.
        if (renderOthers.TryGetValue(id, out var existing)) return existing as T ?? throw new InvalidOperationException($"id {id} holds a {existing.GetType().Name}");
        var other = Take<T>((PoolType)pool);
        other.poolType = pool;
        renderOthers.Add(id, other);
        other.Init(id, model, pos, angle, movespeed, -1, scalar);
        return other;
    }

    [LuaHidden]
    public T CreateRenderTrick<T>(int pool, RenderTrickInfo info) where T : RenderTrick, new()
    {
        // Same rule as for the others: the existing trap is returned without applying the new
        // record.
        if (renderTricks.TryGetValue(info.Identifier, out var existing)) return existing as T ?? throw new InvalidOperationException($"id {info.Identifier} holds a {existing.GetType().Name}");
        var trick = Take<T>((PoolType)pool);
        trick.poolType = pool;
        renderTricks.Add(info.Identifier, trick);
        trick.Init(info);
        return trick;
    }

    [LuaHidden]
    public T CreateRenderDynamicObject<T>(int id, string? model, Vector3 pos, Vector4 rotation, Vector3 scale) where T : RenderDynamicObject, new()
    {
        // Again an existing prop wins over the new values, and a prop of a different class is an
        // error.
        if (renderDynamicObjects.TryGetValue(id, out var existing)) return existing as T ?? throw new InvalidOperationException($"id {id} holds a {existing.GetType().Name}");
        var prop = Take<T>(PoolType.dynamicObjects);
        renderDynamicObjects.Add(id, prop);
        prop.Init(id, model, pos, rotation, scale, null, RootType.DynamicObjects, RenderPool.dynamicObjects);
        return prop;
    }

    [LuaHidden]
    public T CreateCamera<T>(CameraType type, int pool) where T : RenderCamera, new()
    {
        // There is at most one camera for each type; asking again returns it without a second
        // Init.
        if (renderCameras.TryGetValue(type, out var existing)) return existing as T ?? throw new InvalidOperationException($"camera {type} holds a {existing.GetType().Name}");
        var camera = Take<T>((PoolType)pool);
        renderCameras.Add(type, camera);
        camera.Init(type);
        return camera;
    }

    [LuaHidden]
    public T CreateRenderId<T>(int pool, int id, string? model, Vector3 pos, float angle, Vector3 scale, RootType rootType, string? layerName, object? param)
        where T : RenderIdOther, new()
    {
        var obj = Take<T>((PoolType)pool);
        // Stamped on each creation, as a pooled object may still carry the step of its former use;
        // the id deletion compares this number.
        obj.CreatedInStep = _step;
        // The id is not looked up, so a new object can stand beside an old one with the same id
        // until the old one is released.
        renderIdList.Add(obj);
        obj.Init(id, model, pos, angle, scale, rootType, layerName, pool, param);
        return obj;
    }

    [LuaHidden]
    public T CreateRenderNoId<T>(int pool, string? model, Vector3 pos, float angle, Vector3 scale, RootType rootType, string? layerName, object? param)
        where T : RenderNoIdOther, new()
    {
        var obj = Take<T>((PoolType)pool);
        // Added at the end, so an object made while units or missiles are ticked still gets its
        // first tick in the same step.
        renderNoIdList.Add(obj);
        obj.Init(model, pos, angle, scale, rootType, layerName, pool, param);
        return obj;
    }

    /// <summary>A render object from the plain-object pool of its class and pool type (a new one when the pool has none).</summary>
    private static T Take<T>(PoolType pool) where T : new() => RenderPools.Manager is { } pools ? pools.GetObject<T>(pool) : new T();

    // ---- the render step ------------------------------------------------------------------------

    public void Tick(float pDeltaTime)
    {
        // Objects may end their own life while ticked; the tables are walked over copies of their values.
        Walk(renderActors, _actorWalk, pDeltaTime, static (a, t) => a.Tick(t));
        // Each Walk copies its table only when its turn comes, so a missile created by a unit's
        // tick is already included here.
        Walk(renderOthers, _otherWalk, pDeltaTime, static (o, t) => o.Tick(t));
        Walk(renderTricks, _trickWalk, pDeltaTime, static (o, t) => o.Tick(t));
        Walk(renderCameras, _cameraWalk, pDeltaTime, static (c, t) => c.Tick(t));
        TickNoIdList(pDeltaTime);
        // Counts by index because a tick may append to the list. Deletion requests only queue, so
        // the positions before i do not shift.
        for (var i = 0; i < renderIdList.Count; i++) Guard(renderIdList[i], pDeltaTime, static (o, t) => o.Tick(t));
        // Runs after all ticks, so an object that asked for its end during this step goes in this
        // step.
        ReleaseQueuedIdObjects();
        ReleaseQueuedIds();
        // Comes last, so that creations and deletion requests of the same step carry the same
        // number.
        _step++;
    }

    /// <summary>
    /// With A, B, C in the list and B at index 1: if B removes itself, C moves to 1 and i stays; if
    /// B removes C, B is still at 1 and i goes on; if B removes A, C is now at 1 and i stays.
    /// </summary>
    private void TickNoIdList(float pDeltaTime)
    {
        var i = 0;
        while (i < renderNoIdList.Count)
        {
            var obj = renderNoIdList[i];
            _noIdTicking = obj;
            _noIdRemovedWhileTicking = false;
            Guard(obj, pDeltaTime, static (o, t) => o.Tick(t));
            // Reset after Guard, which swallows the object's exception, so the mark does not
            // outlive a failed tick.
            _noIdTicking = null;
            // An object that released itself is gone from the list: the one after it is now at i.
            if (!_noIdRemovedWhileTicking || (i < renderNoIdList.Count && ReferenceEquals(renderNoIdList[i], obj))) i++;
        }
    }

    private void ReleaseQueuedIdObjects()
    {
        foreach (var deletion in renderIdDeleteList)
        {
            // Goes backwards because RemoveAt shifts only the elements behind i, which have been
            // looked at already. It does not stop at a hit, since an id may occur more than once.
            for (var i = renderIdList.Count - 1; i >= 0; i--)
            {
                var obj = renderIdList[i];
                var hit = deletion.Only is not null
                    ? ReferenceEquals(obj, deletion.Only)
                    : obj.id == deletion.Id && obj.CreatedInStep < deletion.RequestStep;
                if (!hit) continue;
                // Removed before Release is called, so an object whose release fails does not come
                // back in the next step.
                renderIdList.RemoveAt(i);
                Guard(obj, 0, static (o, _) => o.Release());
            }
        }
        renderIdDeleteList.Clear();
    }

    private void ReleaseQueuedIds()
    {
        foreach (var id in deleteList)
        {
            // The guard of each case both tests and removes: an id that is unknown, or queued a
            // second time, fits no case and is passed over.
            switch (Route(id))
            {
                case RouteKind.Other when renderOthers.Remove(id, out var other):
                    Guard(other, 0, static (o, _) => o.Release());
                    break;
                case RouteKind.Trick when renderTricks.Remove(id, out var trick):
                    Guard(trick, 0, static (o, _) => o.Release());
                    break;
                case RouteKind.Actor when renderActors.Remove(id, out var actor):
                    Guard(actor, 0, static (o, _) => o.Release());
                    break;
            }
        }
        deleteList.Clear();
    }

    /// <summary>
    /// Ticks a copy of the values, since adding to a dictionary during its enumeration throws. An
    /// object taken out of the table meanwhile is still ticked this time, and one added has to wait
    /// for the next step.
    /// </summary>
    private static void Walk<TKey, T>(Dictionary<TKey, T> table, List<T> buffer, float dt, Action<T, float> tick) where TKey : notnull where T : class
    {
        if (table.Count == 0) return;
        buffer.Clear();
        foreach (var value in table.Values) buffer.Add(value);
        foreach (var value in buffer) Guard(value, dt, tick);
        // Emptied afterwards so that the buffer does not keep released objects alive.
        buffer.Clear();
    }

    /// <summary>One object's failure is logged and never stops the step.</summary>
    private static void Guard<T>(T obj, float dt, Action<T, float> action) where T : class
    {
        try
        {
            action(obj, dt);
        }
        catch (Exception e)
        {
            // Names the object's class as well as the exception, because the same guard serves
            // ticks and releases of all kinds.
            BattleLog.Error($"render step: {obj.GetType().Name} failed: {e.GetType().Name}: {e.Message}");
        }
    }

    // ---- clean-up and release -------------------------------------------------------------------

    public void CleanUp()
    {
        // Only hidden, not returned: the circle stays loaded and can be used again. Traps, props
        // and the two lists are also left in place, unlike in Release.
        circle?.SetActive(false);
        GlobalInfor.Instance?.drawLine?.HideTip();
        // Enumerates the table itself, so a unit's Release must not add units; the enumeration
        // would throw outside the guard.
        foreach (var actor in renderActors.Values) Guard(actor, 0, static (o, _) => o.Release());
        renderActors.Clear();
        foreach (var other in renderOthers.Values) Guard(other, 0, static (o, _) => o.Release());
        renderOthers.Clear();
    }

    public void Release()
    {
        ReleaseLockcircle();
        // Open requests are dropped, because the objects they name are released directly below.
        deleteList.Clear();
        renderIdDeleteList.Clear();
        // Walked by index, which tolerates a Release that appends to the list.
        for (var i = 0; i < renderNoIdList.Count; i++) Guard(renderNoIdList[i], 0, static (o, _) => o.Release());
        renderNoIdList.Clear();
        for (var i = 0; i < renderIdList.Count; i++) Guard(renderIdList[i], 0, static (o, _) => o.Release());
        renderIdList.Clear();
        foreach (var other in renderOthers.Values) Guard(other, 0, static (o, _) => o.Release());
        renderOthers.Clear();
        foreach (var actor in renderActors.Values) Guard(actor, 0, static (o, _) => o.Release());
        renderActors.Clear();
        foreach (var trick in renderTricks.Values) Guard(trick, 0, static (o, _) => o.Release());
        renderTricks.Clear();
        foreach (var prop in renderDynamicObjects.Values) Guard(prop, 0, static (o, _) => o.Release());
        renderDynamicObjects.Clear();
        // From now on commands find no handler and are skipped without an error, until
        // SetUpRenderCommandReaction is called again.
        renderCommandReactionDir.Clear();
    }

    // ---- lock circle and light maps ---------------------------------------------------------------

    /// <summary>Where the lock circle waits until a command shows it: far out of sight.</summary>
    public static readonly Vector3 CircleParking = new(-1000, 0, -1000);

    /// <summary>The layers the lock circle's ring is never laid on: units, weapons, traps, trees and whatever asks.</summary>
    public static readonly string[] CircleIgnoredLayers = ["Actor", "Weapen", "Trick", "Tree", "IgnoreProjector"];

    /// <summary>Starts loading the lock circle; a circle of an earlier call goes back to the pool, so only one is ever shown.</summary>
    public void CreateLockcircle()
    {
        ReleaseLockcircle();
        // Without a pool manager no circle is loaded and the fields stay null.
        if (RenderPools.Manager is not { } pools) return;
        circleLoadHandler = pools.LoadSceneObject(PoolType.other, ResourceManager.GetMainBundleName("lockcircle"), OnLockcircleLoaded);
    }

    private void OnLockcircleLoaded(SceneObject g)
    {
        circle = g;
        // Moved away before the projector is looked for, so a template without one is out of sight
        // too.
        g.Transform.Position = CircleParking;
        cirProjector = g.GetComponentInChildren<Projector>(true);
        if (cirProjector is null)
        {
            BattleLog.Error("lock circle: the template \"lockcircle\" has no projector; it cannot be shown");
            return;
        }
        // Adds to the layers the template already ignores and does not replace them.
        foreach (var layer in CircleIgnoredLayers) cirProjector.IgnoreLayers |= Layers.MaskOf(layer);
        cirMat = cirProjector.Material;
    }

    public void ReleaseLockcircle()
    {
        // The ticket is cleared below, so a second call gives nothing back twice. The other
        // references go as well, since the pooled object no longer belongs to this manager.
        if (circleLoadHandler is { } ticket) RenderPools.Manager?.CacheSceneObject(ticket);
        cirMat = null;
        cirProjector = null;
        circle = null;
        circleLoadHandler = null;
    }

    /// <summary>Swaps the scene's light maps for the textures of the bundle "allinone/{name}" once it has loaded.</summary>
    public void ChangeLightMap(string ligtMapNames) =>
        ResourceManager.LoadAssetBundle(ResourceManager.GetAllInOneName(ligtMapNames ?? string.Empty), LightMapBundleLoaded, true);

    // One callback for every swap; it holds nothing of the manager that asked.
    private static readonly Action<JASyncAssetBundle?> LightMapBundleLoaded = OnLightMapBundle;

    [SuppressMessage("ApiDesign", "RS0030", Justification = "a bundle load's completion: it runs in a frame of the launch that asked, and holds nothing of the manager (which may have ended)")]
    private static void OnLightMapBundle(JASyncAssetBundle? record)
    {
        // A missing record, a missing bundle and one already unloaded end alike: logged, with the
        // light maps untouched.
        if (record?.assetBundle is not { IsUnloaded: false } bundle)
        {
            BattleLog.Error("ChangeLightMap: the light-map bundle did not load; the scene keeps its light maps");
            return;
        }
        // Keeps the order of the bundle's assets, which matters because SwapLightMaps takes the
        // first match.
        var textures = new List<Texture2D>();
        foreach (var asset in bundle.Description.Assets)
            if (asset.Kind == Engine.Assets.AssetKind.Texture && bundle.LoadAsset(asset.Name, Engine.Assets.AssetKind.Texture) is Texture2D texture)
                textures.Add(texture);
        var rendering = Engine.EngineRuntime.Current.Rendering;
        // The array is replaced as a whole with the same number of slots. A bundle without
        // textures therefore leaves each slot empty.
        rendering.LightMaps = SwapLightMaps(rendering.LightMaps, textures);
    }

    /// <summary>
    /// New light maps for as many slots as <paramref name="current"/> has: slot i takes the first texture (in
    /// the given order) whose name contains the digits of i, or none. The test is on the text, so "lm_10" also
    /// serves slots 0 and 1 when it comes first.
    /// </summary>
    public static LightMap[] SwapLightMaps(LightMap[] current, IReadOnlyList<Texture2D> textures)
    {
        var maps = new LightMap[current.Length];
        for (var i = 0; i < maps.Length; i++)
        {
            // Invariant digits and an ordinal search keep the match independent of the machine's
            // language settings.
            var digits = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            Texture2D? found = null;
            foreach (var texture in textures)
            {
                // Given "lm_1" and "lm_0" for two slots, slot 0 passes over the first and takes
                // "lm_0", while slot 1 takes "lm_1".
                if (!texture.Name.Contains(digits, StringComparison.Ordinal)) continue;
                found = texture;
                break;
            }
            maps[i] = new LightMap(found);
        }
        return maps;
    }

    // ---- battle-text styles -----------------------------------------------------------------------

    [LuaHidden]
    public void LoadBattleTextConfig(ScriptTable rows)
    {
        // The old styles go before the new ones are read, so a load that fails at row 3 leaves
        // only rows 1 and 2.
        battleTextConfig.Clear();
        var count = rows.Length;
        for (var i = 1; i <= count; i++)
        {
            var row = rows[i];
            try
            {
                if (row.Kind != ScriptValueKind.Table)
                    throw new ScriptDataException($"LoadBattleTextConfig: row {i}: a row must be a table, not a {ScriptNumbers.KindName(row)}");
                LoadBattleTextStyle(row.Table, i);
            }
            finally
            {
                row.Dispose();
            }
        }
    }

    private void LoadBattleTextStyle(in ScriptTable row, int index)
    {
        // Prefix for error messages: the row number until the id is known, the style id from then
        // on.
        var where = $"LoadBattleTextConfig: row {index}";
        int id;
        var config = new RenderBattleText.Config();
        try
        {
            id = RenderCommandReader.Int(row, CommandKeys.id);
            where = $"LoadBattleTextConfig: style {id}";
            config.prefabName = RenderCommandReader.Text(row, CommandKeys.prefab_name);
            config.space = RenderCommandReader.Float(row, CommandKeys.space);
            config.defaultWidth = RenderCommandReader.Float(row, CommandKeys.size);
            config.limitTime = RenderCommandReader.Float(row, CommandKeys.limitTime);
            config.atalsData.row = RenderCommandReader.Int(row, CommandKeys.row);
            config.atalsData.column = RenderCommandReader.Int(row, CommandKeys.column);
            using var fontTable = RenderCommandReader.Table(row, CommandKeys.font_table, required: true);
            // Row j and glyph k are stored counting from 1, as the script has them: the third
            // glyph of the second line gets 2 and 3.
            for (var j = 1; j <= fontTable.Length; j++)
            {
                var line = fontTable[j];
                try
                {
                    if (line.Kind != ScriptValueKind.Table) throw new RenderCommandException($"font_table[{j}] is a {ScriptNumbers.KindName(line)}, not a table of glyph names");
                    for (var k = 1; k <= line.Table.Length; k++)
                    {
                        var glyph = line.Table[k];
                        glyph.Dispose();
                        var name = GameDataManager.TextOf(glyph);
                        // Names must be unique over the whole font table, not just within a line,
                        // because one dictionary holds them all.
                        if (!config.atalsData.spriteDic.TryAdd(name, new RenderBattleText.SpriteData(name, j, k)))
                            throw new RenderCommandException($"glyph \"{name}\" occurs twice in font_table");
                    }
                }
                finally
                {
                    line.Dispose();
                }
            }
        }
        catch (RenderCommandException e)
        {
            // Turns a reader's error into a data error that says which row or style it came from;
            // exceptions of other kinds pass through unchanged.
            throw new ScriptDataException($"{where}: {e.Message}");
        }
        // Entered only when the row has been read completely, so no half-filled style gets in. For
        // a duplicate id the first style stays and the load ends with the error.
        if (!battleTextConfig.TryAdd(id, config)) throw new ScriptDataException($"{where}: duplicate style id {id}");
    }
}

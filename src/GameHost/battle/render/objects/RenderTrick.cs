/*
 * Shows one trap in the battle, from spawn to its return to the pool. Init copies the spawn data
 * and asks the pool for the model; when that arrives, OnModelLoaded places it, builds the effect
 * player, starts the template's effects and lets InitEnd replay the script actions that came too
 * early. Until then isInit is false, so Tick does nothing and DoTrickAction only queues. A start
 * request sets toStart, which the next Tick after loading turns into isStart; from then on Tick
 * moves the model and advances board and effects. Release undoes all this and pools the object if
 * its load has finished.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Rendering;
using Engine.Scene;
using GameHost.BattleLogic;
using GameHost.BattleLogic.Actors;
using GameHost.BattleLogic.Templates;
using GameHost.BattleRender.Area;
using GameHost.Framework;
using GameHost.Framework.Logging;
using GameHost.Framework.Pool;
using GameHost.LuaBridge.Tables;

namespace GameHost.BattleRender.Objects;

/// <summary>
/// The view of a trap: its model from the trick pool, frozen in its first pose, its looping model effects,
/// the guide effect, the scripts' trap actions (queued until the model is set up), the life states (start
/// shows the health board and lets the trap move and tick its effects; end asks for its destruction).
/// </summary>
public class RenderTrick : IRenderBase
{
    public int OwnerId;
    public SceneObject? thisSceneObject;
    public Transform? thisTransform;
    public int poolType = RenderPool.trick;
    public int team;
    public int templateId;
    public RenderBoard? renderBoard;
    public ComEffectPlayer? comEffect;
    public string? modelName;
    public Vector3 position;
    public Quaternion rotation = Quaternion.Identity;
    public Vector3 guidPosition;
    public bool isShowGuide;
    public SceneObject? areaDraw;
    public TrickEntry? entry;
    /// <summary>
    /// The guide effect now shown, or -1 for none; PlayGuideEffect relies on -1 to tell whether it
    /// may start one.
    /// </summary>
    public int curGuideEffectId = -1;
    /// <summary>
    /// Kept so that Release can hand the model back; isLoad being false is read there as the load
    /// having finished.
    /// </summary>
    public PoolManager.LoadHandler? loadHandler;
    public bool isDestroy;
    public bool isRelease;
    /// <summary>
    /// The goal of the movement: ChangePosition sets it and Tick brings position closer each frame.
    /// </summary>
    public Vector3 tarPosition;
    public Quaternion tarRotation = Quaternion.Identity;
    public float moveSpeed = 1f;
    public bool isStart;
    public bool isInit;
    public float curStartTime;
    /// <summary>
    /// Clips waiting for an effect that is not shown yet, by effect id. StartEffect's callback
    /// takes an entry out and plays it; StopEffect drops it.
    /// </summary>
    public readonly Dictionary<int, string> doEffectAnims = new();
    /// <summary>
    /// A start request that Tick has not carried out yet, so a start that arrives during loading is
    /// not lost.
    /// </summary>
    public bool toStart;
    /// <summary>
    /// Owns the kept script tables in it: InitEnd disposes each one after replaying it, and Release
    /// disposes those that were not replayed.
    /// </summary>
    public readonly List<ActionTemp> startActions = new();

    /// <summary>A trap action received before the model was set up.</summary>
    public sealed class ActionTemp
    {
        public int type;
        public ScriptTable luaTable;
    }

    public void Init(RenderTrickInfo trickInfo)
    {
        // Pooled objects come back here with the flags of their last use, so these are cleared
        // before anything else; a leftover isInit would let actions through before the new model
        // is there.
        isInit = isStart = toStart = isDestroy = isRelease = false;
        curGuideEffectId = -1;
        OwnerId = trickInfo.Identifier;
        team = trickInfo.Team;
        templateId = trickInfo.TemplateId;
        entry = GameDataManager.Instance().Get<TrickEntry>(templateId);
        // Goal and current value start out equal, so Tick has nothing to move until ChangePosition
        // is called.
        position = tarPosition = trickInfo.Position;
        rotation = tarRotation = MathUtils.AngleToQuat(trickInfo.Angle);
        isShowGuide = trickInfo.IsShowGuide;
        if (entry is null)
        {
            // Without its template the trap has no model to load; it stays empty instead of failing on a field of nothing.
            Logger.LogError($"trap {OwnerId}: no trap template {templateId}; it shows nothing");
            return;
        }
        modelName = entry.model;
        if (RenderPools.Manager is not { } pool) return;
        loadHandler = pool.LoadSceneObject(PoolType.trick, ResourceManager.GetMainBundleName(modelName ?? string.Empty), OnModelLoaded);
    }

    private void OnModelLoaded(SceneObject model)
    {
        thisSceneObject = model;
        thisTransform = model.Transform;
        var size = entry?.size ?? 1;
        model.Transform.LocalScale = new Vector3(size, size, size);
        model.Transform.Position = position;
        model.Transform.Rotation = rotation;
        ActorFactory.SetObjectInfo(string.Format("Trick:{0}", OwnerId), model, RootType.Trick, "Trick");
        OnLoadSceneObjectEnd();
        // The player has to exist before OnLoadModelEffect, because StartEffect returns without a
        // word while comEffect is null. InitEnd comes last, since the replayed actions need both
        // the model and the player.
        comEffect = new ComEffectPlayer(model, this);
        OnLoadModelEffect();
        InitEnd();
    }

    protected virtual void OnLoadSceneObjectEnd()
    {
        if (thisSceneObject is not null) AutoOpenAnimations(thisSceneObject, false);
    }

    protected virtual void OnLoadModelEffect()
    {
        if (entry is null || entry.model_effects.IsNull) return;
        var effects = entry.model_effects;
        // Script arrays count from 1, so the last index is Length itself. Each entry has its own
        // try, so a value that is no number is logged and the remaining effects still start.
        for (var i = 1; i <= effects.Length; i++)
        {
            var id = effects[i];
            try
            {
                StartEffect(ScriptNumbers.LooseInt(id, "model_effects[" + i + "]"), go => AutoOpenAnimations(go, false));
            }
            catch (ScriptDataException e)
            {
                Logger.LogError($"trap {OwnerId}: {e.Message}");
            }
            finally
            {
                id.Dispose();
            }
        }
    }

    private void InitEnd()
    {
        // Must be set before the replay: with isInit still false, DoTrickAction would put every
        // action back into the queue, and its table would be disposed just below.
        isInit = true;
        OnInitEnd();
        // The queue is copied and emptied first, so the loop does not walk a list that a replayed
        // action could change.
        var queued = startActions.ToArray();
        startActions.Clear();
        foreach (var action in queued)
        {
            try
            {
                DoTrickAction(action.type, action.luaTable);
            }
            finally
            {
                action.luaTable.Dispose();
            }
        }
    }

    protected virtual void OnInitEnd()
    {
    }

    /// <summary>Freezes every clip player under the object in the first pose of its default clip.</summary>
    public virtual void AutoOpenAnimations(SceneObject obj, bool isOpen)
    {
        foreach (var player in obj.GetComponentsInChildren<ClipPlayer>())
        {
            if (player.Clip is { } clip) ClipPose.SampleAtStart(player, clip.Name);
            player.Stop();
            // The flag decides only whether the clip plays by itself later on; sampling and
            // stopping happen for either value.
            player.PlayAutomatically = isOpen;
        }
    }

    // ---- actions -----------------------------------------------------------------------------------

    public void DoTrickAction(int type, ScriptTable param)
    {
        if (isRelease) return;
        if (!isInit)
        {
            // The table is kept because it has to outlive this call. A null table is queued as
            // well and is turned away by the check below when it is replayed.
            startActions.Add(new ActionTemp { type = type, luaTable = param.Keep() });
            return;
        }
        if (param.IsNull || thisSceneObject is null) return;
        // Other action types are ignored without a log entry.
        switch (type)
        {
            case 1: PlayAnimAction(param); break;
            case 3: PlayEffectAction(param); break;
            case 6: PlayGuideEffect(param); break;
            case 9: ChangeEffectAction(param); break;
            case 10: PlayEffectAnimAction(param); break;
        }
    }

    public virtual void PlayAnimAction(ScriptTable param)
    {
        // Each pair is a node path under the model and a clip name; an empty path means the
        // model's root. A missing node and a node without a clip player end in the same log line,
        // and the walk goes on to the next pair.
        ForEachPair(param, "play clip", (a, b) =>
        {
            var path = GameDataManager.TextOf(a);
            var clip = GameDataManager.TextOf(b);
            var node = string.IsNullOrEmpty(path) ? thisSceneObject : thisSceneObject!.FindChild(path);
            var player = node?.GetComponent<ClipPlayer>();
            if (player is null) Logger.LogError("播放节点动画时,缺少动画组件:" + modelName);
            else if (player[clip] is null) Logger.LogError("缺少动画片段 " + clip);
            else player.Play(clip);
            return true;
        });
    }

    public virtual void PlayEffectAction(ScriptTable param)
    {
        for (var i = 1; i <= param.Length; i++)
        {
            var v = param[i];
            try
            {
                // Goes straight to the player with no callback, not through StartEffect, so a clip
                // waiting in doEffectAnims for this id stays there.
                comEffect?.StartEffect(ScriptNumbers.LooseInt(v, "effect id"), 0, 0, 0, null, -1, false);
            }
            catch (ScriptDataException e)
            {
                Logger.LogError($"trap {OwnerId}: play effect: {e.Message}");
            }
            finally
            {
                v.Dispose();
            }
        }
    }

    public virtual void PlayGuideEffect(ScriptTable param)
    {
        // The first value switches the guide on or off. With no guide shown, 1 starts the
        // template's guide effect and records its id; another 1 changes nothing; 0 or less stops
        // it and sets the id back to -1.
        if (!isShowGuide || entry is null) return;
        var first = param[1];
        int value;
        try
        {
            value = ScriptNumbers.LooseInt(first, "guide value");
        }
        catch (ScriptDataException e)
        {
            Logger.LogError($"trap {OwnerId}: guide: {e.Message}");
            return;
        }
        finally
        {
            first.Dispose();
        }
        if (value <= 0)
        {
            if (curGuideEffectId < 0) return;
            comEffect?.StopEffect(curGuideEffectId);
            curGuideEffectId = -1;
        }
        else if (curGuideEffectId == -1)
        {
            curGuideEffectId = entry.guide_effect;
            StartEffect(entry.guide_effect, null);
        }
    }

    public virtual void ChangeEffectAction(ScriptTable param)
    {
        ForEachPair(param, "change effect", (a, b) =>
        {
            var oldId = ScriptNumbers.LooseInt(a, "old effect id");
            var newId = ScriptNumbers.LooseInt(b, "new effect id");
            // An old effect that is not shown leaves nothing to replace, so the new one is not
            // started either.
            if (comEffect is null || !comEffect.ContainsEffect(oldId)) return true;
            // A negative new id just removes the old effect. Otherwise the old one is stopped in
            // the new one's callback, so it stays visible until the new object is there: the pair
            // 5, 8 keeps 5 until 8 has arrived, while 5, -1 stops 5 at once.
            if (newId < 0) StopEffect(oldId);
            else StartEffect(newId, _ => StopEffect(oldId));
            return true;
        });
    }

    /// <summary>Every pair is handled: a clip for an effect already shown plays now, one for an effect still loading waits for it.</summary>
    public virtual void PlayEffectAnimAction(ScriptTable param)
    {
        ForEachPair(param, "play effect clip", (a, b) =>
        {
            var idText = GameDataManager.TextOf(a);
            var clip = GameDataManager.TextOf(b);
            // Text that is no whole number skips the pair without a log entry.
            if (!int.TryParse(idText, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var id)) return true;
            if (comEffect is not null && comEffect.ContainsEffect(id) && comEffect.GetEffectObj(id) is { } obj) PlayEffectAnim(obj, clip);
            else doEffectAnims[id] = clip;
            return true;
        });
    }

    public void StartEffect(int effectId, Action<SceneObject>? callback)
    {
        if (comEffect is null) return;
        // The caller's callback runs before the waiting clip is played. Removing the entry as it
        // is read makes the clip play once, not again at the next start of the same effect.
        comEffect.StartEffect(effectId, 0, 0, 0, go =>
        {
            callback?.Invoke(go);
            if (doEffectAnims.Remove(effectId, out var clip)) PlayEffectAnim(go, clip);
        }, OwnerId, false);
    }

    public void StopEffect(int effectId)
    {
        // Without this, a clip meant for the stopped effect would play when the same id is started
        // later.
        doEffectAnims.Remove(effectId);
        // Id 0 also stops the particle systems of the model itself, together with those of
        // everything below it.
        if (effectId == 0 && thisSceneObject is not null)
            foreach (var ps in thisSceneObject.GetComponentsInChildren<ParticleSystem>()) ps.Stop();
        comEffect?.StopEffect(effectId);
    }

    public virtual void PlayEffectAnim(SceneObject obj, string animName)
    {
        var player = ClipPose.FirstUnder(obj);
        // Covers both a missing player and a missing clip; neither is logged.
        if (player?[animName] is null) return;
        // Puts the object into the clip's first pose before playing, so a clip played before does
        // not show its old pose.
        ClipPose.SampleAtStart(player, animName);
        player.Play(animName);
    }

    public virtual void PlayAnim(string animName)
    {
        var player = ClipPose.FirstUnder(thisSceneObject);
        if (player is null)
        {
            Logger.LogError("陷阱缺少动画组件:" + modelName);
            return;
        }
        player.Play(animName);
    }

    public void SetRotation(Quaternion value)
    {
        // Turns only the model. The rotation field keeps its value, so GetAngle does not report
        // this turn, and the next turn made by Tick overwrites it.
        if (thisTransform is not null) thisTransform.Rotation = value;
    }

    /// <summary>The ground colour of a trap's area drawing: a light, see-through red.</summary>
    public static readonly Engine.Core.Color AreaColor = new(1f, 0.35f, 0.3f, 0.45f);

    /// <summary>
    /// Draws the template's area on the ground at the trap's position and heading (1 circle, 2 rectangle,
    /// 3 sector, 4 polygons) and keeps it; an earlier drawing goes. Another area type draws nothing.
    /// </summary>
    public void ShowAreaDraw()
    {
        if (entry is null) return;
        // The shape is laid out from the position and heading of this moment; Tick does not move
        // it along with the trap.
        var heading = AreaDraw.DegreeToAngle(GetAngle());
        AreaDraw? area = entry.area_type switch
        {
            1 => AreaDraw.DrawCircle(position, entry.range, AreaColor),
            2 => AreaDraw.DrawRectangle(position, heading, entry.rangeX, entry.rangeY, AreaColor),
            3 => AreaDraw.DrawSector(position, heading, entry.angle, entry.range, AreaColor),
            4 when entry.vectors is { } polygons => AreaDraw.DrawVertices(position, heading, polygons, AreaColor),
            _ => null,
        };
        // Leaving here keeps an earlier drawing in place. Type 4 without polygons ends up here
        // too, as its guard sends it to the default case.
        if (area is null) return;
        if (areaDraw is { IsAlive: true }) SceneObject.Destroy(areaDraw);
        areaDraw = area.SceneObject;
    }

    // ---- life --------------------------------------------------------------------------------------

    public virtual void ChangeTrickLifeStateAction(int type)
    {
        switch (type)
        {
            // Only notes the request; Tick carries it out once the model is set up. A trap that
            // has already started ignores it.
            case 0 when !isStart:
                toStart = true;
                break;
            case 1:
                isDestroy = true;
                break;
            case 2 when !isRelease:
                // Set before the manager is called, so a repeated request does not ask for the
                // destruction twice, and DoTrickAction drops whatever still comes in.
                isRelease = true;
                Battle.Instance().RenderManager?.DestroyTrick(OwnerId);
                break;
        }
    }

    public virtual void ChangeSceneTrickState(ScriptTable table)
    {
    }

    public virtual void ChangePosition(Vector3 newPosition, float angle, float speed)
    {
        tarPosition = newPosition;
        tarRotation = MathUtils.AngleToQuat(angle);
        // Tick multiplies this by the frame time to get the share of the remaining way to cover. A
        // speed of 10 gives 6, and a frame of 0.02 s then covers 0.12 of the distance left.
        moveSpeed = speed * 0.6f;
    }

    public virtual void Tick(float tDeltaTime)
    {
        if (!isInit) return;
        // Sits behind the isInit check because OnStartEnd builds the health board on the model,
        // which has to be there by then.
        if (toStart)
        {
            toStart = false;
            isStart = true;
            OnStartEnd();
        }
        if (!isStart) return;
        if (thisTransform is not null)
        {
            if (!ApproximatelyEqual(position, tarPosition))
            {
                // Interpolates from the current position, not from where the move began, so steps
                // shrink near the goal; ApproximatelyEqual ends the approach. The clamp keeps a
                // long frame from overshooting.
                position = Vector3.Lerp(position, tarPosition, Math.Clamp(moveSpeed * tDeltaTime, 0f, 1f));
                thisTransform.Position = position;
            }
            if (rotation != tarRotation)
            {
                // The share reaches 1 for any frame of 1/180 s or longer: at 1/60 s it is 3,
                // clamped to 1, so the turn is done in a single tick.
                rotation = Quaternion.Slerp(rotation, tarRotation, Math.Clamp(tDeltaTime * 180f, 0f, 1f));
                thisTransform.Rotation = rotation;
            }
        }
        renderBoard?.Update();
        comEffect?.Tick(tDeltaTime);
    }

    protected virtual void OnStartEnd() => OnLoadRenderBoard();

    protected virtual void OnLoadRenderBoard()
    {
        if (thisSceneObject is not null) renderBoard = new RenderBoard(thisSceneObject, entry?.blood_point ?? Vector3.Zero);
    }

    public virtual void Release()
    {
        isRelease = true;
        // Board and effect player were both built on the model, so they are released before it
        // goes back to the pool.
        renderBoard?.Release();
        renderBoard = null;
        comEffect?.Release();
        comEffect = null;
        if (areaDraw is { IsAlive: true }) SceneObject.Destroy(areaDraw);
        areaDraw = null;
        if (loadHandler is not null && RenderPools.Manager is { } pool)
        {
            // Read before the pool gets the handler. A handler still loading was given this
            // object's OnModelLoaded, so in that case the object is not pooled for another trap
            // and keeps its handler.
            var arrived = !loadHandler.isLoad;
            pool.CacheSceneObject(loadHandler);
            if (arrived)
            {
                loadHandler = null;
                pool.CacheObject(PoolType.trick, this);
            }
        }
        doEffectAnims.Clear();
        foreach (var action in startActions) action.luaTable.Dispose();
        startActions.Clear();
        thisSceneObject = null;
        thisTransform = null;
    }

    // ---- what others ask -------------------------------------------------------------------------------

    public RenderBoard? GetRenderBoard() => renderBoard;

    /// <summary>
    /// The smoothed position of the last Tick, which lags behind tarPosition during a move.
    /// </summary>
    public Vector3 GetPosition() => position;

    public float GetAngle() => MathUtils.QuatToAngle(rotation);

    /// <summary>
    /// Compares by reference with the model's root, so a child of the model does not count as a
    /// hit, and after Release nothing matches.
    /// </summary>
    public virtual bool CheckSelect(SceneObject? g) => g is not null && ReferenceEquals(g, thisSceneObject);

    public virtual SceneObject? GetSelectObj() => thisSceneObject;

    /// <summary>The engine's vector comparison: equal when closer than 1e-5.</summary>
    private static bool ApproximatelyEqual(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;

    /// <summary>
    /// Walks an array of two-value pairs (entries that are no table are skipped), handing each pair's values to
    /// the visitor and disposing them after it; the visitor returns false to stop. A value of the wrong kind is
    /// logged under <paramref name="action"/> and its pair skipped.
    /// </summary>
    private void ForEachPair(ScriptTable param, string action, Func<ScriptValue, ScriptValue, bool> visit)
    {
        for (var i = 1; i <= param.Length; i++)
        {
            var pair = param[i];
            try
            {
                // The outer finally still disposes the skipped entry.
                if (pair.Kind != ScriptValueKind.Table) continue;
                var a = pair.Table[1];
                var b = pair.Table[2];
                try
                {
                    // Both values are disposed as soon as the visitor returns, so it must copy out
                    // what it needs later, as the visitors here do with their numbers and texts.
                    if (!visit(a, b)) return;
                }
                catch (ScriptDataException e)
                {
                    Logger.LogError($"trap {OwnerId}: {action}: {e.Message}");
                }
                finally
                {
                    a.Dispose();
                    b.Dispose();
                }
            }
            finally
            {
                pair.Dispose();
            }
        }
    }
}

/*
 * Runs timed effects for one owner, from template lookup to the return of pooled models and
 * records. StartEffect fills a record, lists it in effectObjects and asks the pool for a model
 * where the effect type needs one; the load callback places the model at once, or hides it until
 * Tick finds the delay over. Tick then starts clips, moves the effects that follow something and
 * counts down lifetimes, ending in DeleteEffect. ParticalAnim effects with the same model and bone
 * name share one object, which stays held until Release. The height, sender and follow target
 * belong to the player, not to a record, so a placement reads the latest values.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Rendering;
using Engine.Scene;
using GameHost.BattleLogic;
using GameHost.BattleLogic.Templates;
using GameHost.Framework;
using GameHost.Framework.Audio;
using GameHost.Framework.Logging;
using GameHost.Framework.Pool;
using GameHost.LuaBridge.Tables;

namespace GameHost.BattleRender.Objects;

/// <summary>
/// The visual effects of one render object (unit, missile, prop or trap): starts effects by template id, loads
/// their models from the effect pool, places them on the owner's model by the template's location type, plays
/// their particles, clips and sound, counts their delay and lifetime in the owner's render steps, hides them
/// with the owner, and gives models and records back when they end.
/// </summary>
public partial class ComEffectPlayer
{
    private const string MainTex = Material.MainTextureProperty;

    /// <summary>
    /// Holds running effects as well as those still waiting for their delay or model, so a listed
    /// record may have a null go.
    /// </summary>
    public readonly List<EffectInfo> effectObjects = new();
    public SceneObject? fatherSceneObject;
    public IRenderBase? renderBase;
    public SceneObject? followSceneObject;
    public float objHeight;
    public readonly List<Renderer> skinMeshList = new();
    public readonly List<Renderer> meshList = new();
    /// <summary>
    /// The main texture each registered renderer had when it was registered. SetIce leaves the map
    /// alone, so CleanDeathUnUseEffect can still put the textures back. Keys are compared by
    /// reference.
    /// </summary>
    public readonly Dictionary<Renderer, Texture?> texture2DMap = new(ReferenceEqualityComparer.Instance);
    public bool IsHide;
    public int senderId;
    /// <summary>
    /// Shared ParticalAnim objects by the name from GetEffectBoneApplyName. A null value means the
    /// first start has asked for the model and it has not been stored yet; a missing key means
    /// nobody has asked.
    /// </summary>
    public readonly Dictionary<string, SceneObject?> animSceneObj = new(StringComparer.Ordinal);
    /// <summary>
    /// Counts starts per shared name, not running effects: a stop does not lower the count, it can
    /// only reset it to 0 through MissTime.
    /// </summary>
    public readonly Dictionary<string, int> animGameCount = new(StringComparer.Ordinal);
    /// <summary>
    /// The first record of each shared name. It holds the load ticket, so Release gives it back
    /// from here after DeleteEffect has passed it over.
    /// </summary>
    public readonly List<EffectInfo> animDeletInfoDic = new();
    /// <summary>
    /// Ids that block a second attack effect of the same template while the first runs; Stop takes
    /// the id out again.
    /// </summary>
    public readonly HashSet<int> onlyEffectDic = new();

    public ComEffectPlayer(SceneObject? father, IRenderBase? obj)
    {
        fatherSceneObject = father;
        renderBase = obj;
        // Without a living father no renderers are registered, but effects can still start,
        // because placement checks the father again.
        if (father is null || !father.IsAlive) return;
        ClearTrailRenderPoint(father);
        foreach (var renderer in father.GetComponentsInChildren<Renderer>())
        {
            if (!IsModelRenderer(renderer)) continue;
            skinMeshList.Add(renderer);
            texture2DMap[renderer] = renderer.SharedMaterial?.GetTexture(MainTex);
        }
    }

    // ---- start -----------------------------------------------------------------------------------

    public void StartEffect(int effectId, float time, float objectHeight, int SenderId, Action<SceneObject>? callBack, int selectId, bool isAtkEffect)
    {
        // A null callBack is accepted. A missing template is logged and leaves the player
        // unchanged.
        var entry = GameDataManager.Instance().Get<EffectEntry>(effectId);
        if (entry is null)
        {
            Logger.LogError("特效" + effectId + "模板缺失");
            return;
        }
        // Add returns false when the id is already held, so a repeated attack effect is dropped
        // before a record is taken or any state is changed.
        if (isAtkEffect && !onlyEffectDic.Add(effectId)) return;

        // A pooled record may carry values from its last use, so every field is written again
        // below before the record is listed.
        var info = Pool?.GetObject<EffectInfo>(PoolType.effect) ?? new EffectInfo();
        info.template = entry;
        info.delayTime = entry.Delay;
        // A time of 0 means the template's LastTime, and -1 means no end. The delay is taken off
        // because Tick counts the two one after the other: time 0 with LastTime 5 and Delay 1
        // gives a deleteTime of 4.
        var life = Approximately(time, 0) ? entry.LastTime : time;
        info.deleteTime = Approximately(time, -1) ? -1 : life - entry.Delay;
        info.delay = !Approximately(entry.Delay, 0);
        info.soundId = -1;
        info.soundSelectId = selectId;
        info.soundLoop = false;
        info.animList.Clear();
        info.go = null;
        info.loadHandler = null;
        info.callBack = callBack;
        objHeight = objectHeight;
        senderId = SenderId;
        ReadAnimations(entry, info.animList);

        switch ((EffectType)entry.EffectType)
        {
            case EffectType.Partical:
                // Listed before the load is requested, so the effect can already be found by id if
                // the model arrives within the call.
                effectObjects.Add(info);
                info.loadHandler = LoadModel(entry, go => OnEffectModelLoaded(info, go));
                break;
            case EffectType.Hide:
                if (!info.delay) SetEffectData(info);
                effectObjects.Add(info);
                break;
            case EffectType.Material:
                // The ice texture goes on at once, whatever the template's delay; Stop takes it
                // off when the effect ends.
                SetIce(GlobalInfor.Instance?.iceTexture);
                effectObjects.Add(info);
                break;
            case EffectType.ParticalAnim:
                StartShared(info, entry);
                break;
            default:
                effectObjects.Add(info);
                break;
        }
    }

    private void StartShared(EffectInfo info, EffectEntry entry)
    {
        var name = GetEffectBoneApplyName(entry);
        // A known name means the model is loaded or on its way, so no second load is made. This
        // record gets no load ticket and merely borrows the object.
        if (animSceneObj.TryGetValue(name, out var shared))
        {
            if (shared is not null)
            {
                info.go = shared;
                if (!info.delay) shared.SetActive(true);
            }
            animGameCount[name] = animGameCount.GetValueOrDefault(name) + 1;
            effectObjects.Add(info);
            return;
        }
        animGameCount[name] = 1;
        // The null entry reserves the name before the load starts, so a further start under it
        // joins this one instead of loading again.
        animSceneObj[name] = null;
        animDeletInfoDic.Add(info);
        effectObjects.Add(info);
        info.loadHandler = LoadModel(entry, go => OnBoneAnimModelLoaded(info, name, go));
    }

    private static PoolManager.LoadHandler? LoadModel(EffectEntry entry, Action<SceneObject> loaded) =>
        Pool?.LoadSceneObject(PoolType.effect, ResourceManager.GetMainBundleName(entry.EffectName ?? string.Empty), loaded);

    private static void ReadAnimations(EffectEntry entry, List<AnimInfo> list)
    {
        // Each row is a script table with the clip name at 1 and its delay at 2. A row that cannot
        // be read is logged and left out while the others are kept, and both values are disposed
        // either way.
        foreach (var table in entry.AnimationList)
        {
            if (table.IsNull) continue;
            var first = table[1];
            var second = table[2];
            try
            {
                list.Add(new AnimInfo
                {
                    name = GameDataManager.TextOf(first),
                    delayTime = ScriptNumbers.LooseInt(second, "AnimationList delay"),
                    curTime = 0,
                });
            }
            catch (Exception e) when (e is ScriptDataException or RenderCommandException)
            {
                Logger.LogError($"effect {entry.Id}: AnimationList: {e.Message}");
            }
            finally
            {
                first.Dispose();
                second.Dispose();
            }
        }
    }

    private void OnEffectModelLoaded(EffectInfo info, SceneObject go)
    {
        info.go = go;
        // A model that arrives during the delay stays inactive until EndDelay. If the effect was
        // deleted meanwhile, GiveBack has cleared its template and callback, so SetEffectData and
        // RunCallback do nothing with the late model.
        if (info.delay) go.SetActive(false);
        else SetEffectData(info);
        RunCallback(info, go);
    }

    private void OnBoneAnimModelLoaded(EffectInfo info, string name, SceneObject go)
    {
        OnEffectModelLoaded(info, go);
        // Stored after placement and callback, so later starts under this name pick up an object
        // that has already been through both.
        animSceneObj[name] = go;
    }

    private static void RunCallback(EffectInfo info, SceneObject go)
    {
        try
        {
            // A failing callback is logged here, so its exception does not reach the pool code
            // that delivered the model.
            info.callBack?.Invoke(go);
        }
        catch (Exception e)
        {
            Logger.LogError($"effect {info.template?.Id}: load callback failed: {e}");
        }
    }

    // ---- placement and play ----------------------------------------------------------------------

    private void SetEffectData(EffectInfo info)
    {
        // ParticalAnim is placed but not played: TickClips activates it and starts its particles
        // when a clip is due. Types without a case, including the 0 of a cleared template, do
        // nothing.
        switch ((EffectType)(info.template?.EffectType ?? 0))
        {
            case EffectType.ParticalAnim:
                SetSubEffectData(info);
                break;
            case EffectType.Partical:
                SetSubEffectData(info);
                Play(info);
                break;
        }
    }

    private void SetSubEffectData(EffectInfo info)
    {
        var e = info.go;
        var t = info.template;
        if (e is null || t is null) return;
        var father = fatherSceneObject is { IsAlive: true } f ? f : null;
        switch ((LocationType)t.LocationType)
        {
            case LocationType.Ground:
            {
                var owner = renderBase?.GetPosition() ?? Vector3.Zero;
                // The template angle is added to the owner's heading, and DeltaPos is the distance
                // along the sum, so a DeltaPos of 2 puts the effect 2 units out on the ground. No
                // later step moves it with the owner.
                var a = MathUtils.AddAngle(renderBase?.GetAngle() ?? 0, GroundDegrees(t.Angle));
                e.Transform.Position = new Vector3(owner.X, 0, owner.Z) + MathUtils.DecomposeAngle(a) * t.DeltaPos;
                e.Transform.Rotation = MathUtils.AngleToQuat(a);
                e.Transform.LocalScale = new Vector3(t.Scale);
                break;
            }
            case LocationType.Bone:
            {
                var bone = father is null ? null : XvSceneUtils.FindNode(father.Transform, t.BoneName ?? string.Empty, false);
                Hang(e, bone?.SceneObject, t.Scale);
                // DeltaPos lifts the effect above the bone only when no object height was given;
                // with a height it sits exactly on the bone.
                e.Transform.LocalPosition = Approximately(objHeight, 0) ? new Vector3(0, t.DeltaPos, 0) : Vector3.Zero;
                e.Transform.LocalRotation = Quaternion.Identity;
                break;
            }
            case LocationType.Height:
                Hang(e, father, t.Scale);
                // With a height, DeltaPos is a fraction of it: height 2 and DeltaPos 0.5 give 1
                // unit up. Without one, DeltaPos is the distance itself, 0.5.
                e.Transform.LocalPosition = new Vector3(0, Approximately(objHeight, 0) ? t.DeltaPos : objHeight * t.DeltaPos, 0);
                e.Transform.LocalRotation = Quaternion.Identity;
                break;
            case LocationType.Relative:
                Hang(e, father, t.Scale);
                e.Transform.LocalPosition = t.RelativePos;
                e.Transform.LocalRotation = Quaternion.Identity;
                break;
            case LocationType.Sender:
            {
                var sender = Battle.Instance().RenderManager?.GetRender(senderId);
                // Must be set before FollowSender, which reads it without a null check. If the
                // sender or father is missing, the effect stays where it was.
                followSceneObject = sender?.GetSelectObj();
                if (followSceneObject is null || father is null) return;
                var owner = renderBase?.GetPosition() ?? Vector3.Zero;
                e.Transform.Position = new Vector3(owner.X, 0, owner.Z);
                FollowSender(e, t, father);
                break;
            }
            case LocationType.FollowBoneHeight:
            {
                var bone = father is null ? null : XvSceneUtils.FindNode(father.Transform, t.BoneName ?? string.Empty, false);
                // Parented to the father rather than the bone, so the effect takes the bone's
                // height but not its turning or sideways movement.
                Hang(e, father, t.Scale);
                e.Transform.LocalPosition = bone is null ? new Vector3(0, t.DeltaPos, 0) : t.RelativePos;
                if (bone is not null && father is not null) RaiseToBone(e, bone, father);
                e.Transform.LocalRotation = Quaternion.Identity;
                break;
            }
        }
    }

    /// <summary>
    /// The template's angle in whole degrees, truncated toward zero and brought into [0, 360): a negative angle
    /// keeps its heading instead of collapsing to 0 as an unsigned conversion would make it.
    /// </summary>
    internal static float GroundDegrees(float angle)
    {
        // The clamp keeps the cast within int range, and a non-finite angle becomes 0. For
        // example, -30.7 truncates to -30 and comes out as 330, while 725.9 gives 725 and then 5.
        var whole = (int)MathF.Truncate(float.IsFinite(angle) ? Math.Clamp(angle, -1e9f, 1e9f) : 0);
        return ((whole % 360) + 360) % 360;
    }

    /// <summary>Scale first where the object hangs now, then parent it keeping its world placement.</summary>
    private static void Hang(SceneObject e, SceneObject? parent, float scale)
    {
        e.Transform.LocalScale = new Vector3(scale);
        e.SetParent(parent, worldPositionStays: true);
    }

    /// <summary>
    /// Adds to the present position, so callers must set the local position first. A bone at height
    /// 3.2 over a father at 1 raises the effect by 2.2.
    /// </summary>
    private static void RaiseToBone(SceneObject e, Transform bone, SceneObject father) =>
        e.Transform.Position += new Vector3(0, bone.Position.Y - father.Transform.Position.Y, 0);

    private void FollowSender(SceneObject e, EffectEntry t, SceneObject father)
    {
        var from = father.Transform.Position;
        var to = followSceneObject!.Transform.Position;
        // Turns the effect along the line from the owner to the sender and stretches the child
        // named by BoneName to span it: a distance of 6 gives that child a scale of (1, 6, 1). An
        // empty BoneName stretches nothing.
        e.Transform.Rotation = MathUtils.AngleToQuat(MathUtils.AngleOfLine(from, to));
        var stretch = e.FindChild(t.BoneName ?? string.Empty);
        if (stretch is not null && !string.IsNullOrEmpty(t.BoneName)) stretch.Transform.LocalScale = new Vector3(1, MathUtils.DistancePoint(from, to), 1);
    }

    private void Play(EffectInfo info)
    {
        // Needs a model and a template. SetEffectData comes here only for type Partical, which
        // proves the template, and its callers for that type have set go first.
        var e = info.go!;
        var t = info.template!;
        if (t.SoundId > 0)
        {
            var sound = GameDataManager.Instance().Get<SoundEntry>(t.SoundId);
            if (sound is null)
            {
                Logger.LogError(t.SoundId + "   声音没有找到  ");
            }
            else
            {
                info.soundLoop = sound.isLoop == 1;
                // Ground and Sender effects have no parent set by the placement, so their sound
                // gets no transform to follow; the others follow the parent they were hung on.
                var follow = (LocationType)t.LocationType is LocationType.Ground or LocationType.Sender ? null : e.Parent?.Transform;
                // The volume argument is the sound entry's type, as the effect player has always passed it.
                info.soundId = AudioManager.Instance?.PlayAudioForClip(e.Transform.Position, follow, 100, sound.bundle_path ?? string.Empty, sound.res_name ?? string.Empty,
                    sound.volume, sound.type, 1, 1, sound.delayTime, sound.maxTime, sound.isLoop == 1, 1, info.soundSelectId) ?? -1;
            }
        }
        float factor;
        // A hidden owner's effect still starts its sound, at volume 0, so that Hide(false) can
        // bring it back to 1.
        if (IsHide && t.CanHide == 1)
        {
            StopParticles(e, clear: true);
            factor = 0;
        }
        else
        {
            PlayParticles(e);
            factor = 1;
        }
        Audio?.SetCurClipAudioVolume(info.soundId, factor);
        ClipPose.SampleDefaults(e);
    }

    // ---- the render step -------------------------------------------------------------------------

    public void Tick(float pDeltaTime)
    {
        // Runs backwards so that removing a record does not skip the next one; the check below
        // covers a list that shrinks by more than one during a step.
        for (var i = effectObjects.Count - 1; i >= 0; i--)
        {
            if (i >= effectObjects.Count) continue;
            var info = effectObjects[i];
            var t = info.template;
            if (t is null) continue;
            var type = (EffectType)t.EffectType;
            // Tested before delayTime is lowered, so the delay ends one step after it runs out.
            // With Delay 1 and steps of 0.4, the third step leaves -0.2 and the fourth ends the
            // delay.
            if (info.delayTime < 0 && info.delay) EndDelay(info, type);
            if (info.go is not null && !info.delay) TickClips(info, type, pDeltaTime);
            if (!info.delay) ChangeInfo(info);
            if ((LocationType)t.LocationType == LocationType.FollowBoneHeight) FollowBoneHeight(info, t);
            info.delayTime -= pDeltaTime;
            if (Approximately(info.deleteTime, -1)) continue;
            // The lifetime begins to fall in the same step in which the delay reaches 0 or less.
            // An effect ends when the rest drops below 0, so 0.5 in steps of 0.25 ends on the
            // third step, not on the second.
            if (info.delayTime <= 0) info.deleteTime -= pDeltaTime;
            if (info.deleteTime < 0)
            {
                DeleteEffect(info, false);
                // Removed by reference instead of by index, since the index may no longer fit if
                // the list changed during the step.
                effectObjects.Remove(info);
            }
        }
    }

    private void EndDelay(EffectInfo info, EffectType type)
    {
        switch (type)
        {
            // Without a model the delay flag stays set, so this is tried again on the next step
            // until the load has arrived.
            case EffectType.Partical when info.go is not null:
                info.go.SetActive(true);
                SetEffectData(info);
                info.delay = false;
                break;
            case EffectType.Hide:
                info.delay = false;
                break;
            case EffectType.ParticalAnim:
                if (animSceneObj.TryGetValue(GetEffectBoneApplyName(info.template!), out var shared) && shared is not null)
                {
                    // The record may have started before the shared model arrived, so it takes the
                    // object here. The object is not activated at this point; TickClips does that
                    // with the first due clip.
                    info.go = shared;
                    SetEffectData(info);
                    info.delay = false;
                }
                break;
        }
    }

    private void TickClips(EffectInfo info, EffectType type, float dt)
    {
        var list = info.animList;
        for (var k = list.Count - 1; k >= 0; k--)
        {
            var anim = list[k];
            // Compared before time is added, so a delay of 0 plays on the first call. With a delay
            // of 1 and steps of 0.4, curTime passes 0.4, 0.8 and 1.2, and the clip starts on the
            // fourth.
            if (anim.curTime < anim.delayTime)
            {
                anim.curTime += dt;
                continue;
            }
            // Taken out before the lookups below, so a clip plays once and a missing one is logged
            // once instead of on every step.
            list.RemoveAt(k);
            var go = info.go!;
            if (type == EffectType.ParticalAnim) go.SetActive(true);
            var player = ClipPose.FirstUnder(go);
            if (player is null) continue;
            if (player[anim.name] is null)
            {
                Logger.LogError(string.Format("no find animation:{0}", anim.name));
                continue;
            }
            ClipPose.SampleAtStart(player, anim.name);
            player.Play(anim.name);
            PlayParticles(go);
        }
    }

    private void ChangeInfo(EffectInfo info)
    {
        var t = info.template!;
        // Only Sender effects move here. When the sender's object or the father is gone, the
        // effect keeps its last position and aim.
        if ((LocationType)t.LocationType != LocationType.Sender || followSceneObject is not { IsAlive: true } || info.go is null) return;
        if (fatherSceneObject is not { IsAlive: true } father) return;
        var e = info.go;
        var owner = renderBase?.GetPosition() ?? Vector3.Zero;
        var dt = father.Runtime.Clock.FrameTime;
        // Closes a share of the remaining distance, measured by frame time and not by the render
        // step: a frame of 0.02 covers 20 percent, and 0.1 or more lands on the owner.
        e.Transform.Position = Vector3.Lerp(e.Transform.Position, owner, Math.Clamp(dt * 10, 0, 1));
        FollowSender(e, t, father);
    }

    private void FollowBoneHeight(EffectInfo info, EffectEntry t)
    {
        if (info.go is null || fatherSceneObject is not { IsAlive: true } father) return;
        var bone = XvSceneUtils.FindNode(father.Transform, t.BoneName ?? string.Empty, false);
        if (bone is null) return;
        // Set afresh on every step because RaiseToBone adds to it; without this the effect would
        // climb step by step.
        info.go.Transform.LocalPosition = t.RelativePos;
        RaiseToBone(info.go, bone, father);
    }

    // ---- stop and release --------------------------------------------------------------------------

    public void StopEffect(int effectId)
    {
        for (var i = 0; i < effectObjects.Count; i++)
        {
            var info = effectObjects[i];
            // Ends the first match alone, so an effect started twice needs two calls. Templates
            // with a non-zero ForceFinish are passed over and run out their time.
            if (info.template is not { } t || t.Id != effectId || t.ForceFinish != 0) continue;
            DeleteEffect(info, false);
            effectObjects.RemoveAt(i);
            return;
        }
    }

    public void StopEffectWithoutIds(List<int>? ids)
    {
        for (var i = effectObjects.Count - 1; i >= 0; i--)
        {
            if (i >= effectObjects.Count) continue;
            var info = effectObjects[i];
            // Records whose ids are listed survive; a null list stops everything. ForceFinish is
            // not looked at here.
            if (ids is not null && info.template is { } t && ids.Contains(t.Id)) continue;
            DeleteEffect(info, false);
            effectObjects.RemoveAt(i);
        }
    }

    public bool ContainsEffect(int id)
    {
        foreach (var info in effectObjects)
            if (info.template?.Id == id) return true;
        return false;
    }

    public SceneObject? GetEffectObj(int effectId)
    {
        // Null can mean either that the effect is not running or that its model has not arrived;
        // ContainsEffect tells the two apart.
        foreach (var info in effectObjects)
            if (info.template?.Id == effectId) return info.go;
        return null;
    }

    private void DeleteEffect(EffectInfo info, bool isRelease)
    {
        var go = info.go is { IsAlive: true } g ? g : null;
        // Hide may have switched these renderers off, so they are switched on again before the
        // model goes back for another user.
        if (go is not null) SetMeshRenderers(go, true);
        // Has to come before GiveBack, which clears the template that Stop reads. The caller takes
        // the record out of effectObjects itself.
        if (info.template is { } t) Stop(go, t);
        info.go = null;
        // Looping sounds are ended with the effect; one that does not loop is left to play out.
        if (info.soundId != -1 && info.soundLoop) Audio?.DeleteAudioClip(info.soundId);
        info.soundId = -1;
        // The model may be in use by other records of the same name, so neither it nor the record
        // is given back before Release.
        if ((EffectType)(info.template?.EffectType ?? 0) == EffectType.ParticalAnim) return;
        GiveBack(info);
    }

    private static void GiveBack(EffectInfo info)
    {
        info.template = null;
        info.callBack = null;
        if (info.loadHandler is null) return;
        var ticket = info.loadHandler;
        // While the load is pending, its callback still refers to this record. Pooling the record
        // then could put the late model into someone else's effect, so only the ticket is handed
        // over.
        var arrived = !ticket.isLoad;
        Pool?.CacheSceneObject(ticket);
        if (!arrived) return;
        info.loadHandler = null;
        Pool?.CacheObject(PoolType.effect, info);
    }

    private void Stop(SceneObject? go, EffectEntry t)
    {
        onlyEffectDic.Remove(t.Id);
        switch ((EffectType)t.EffectType)
        {
            case EffectType.ParticalAnim:
            {
                var name = GetEffectBoneApplyName(t);
                // The reset needs an exact match: with MissTime 3, a stop after two starts leaves
                // the count at 2, and a stop after three sets it to 0.
                if (animGameCount.TryGetValue(name, out var count) && count == t.MissTime) animGameCount[name] = 0;
                if (go is not null) StopParticles(go, clear: true);
                break;
            }
            case EffectType.Material:
                CleanDeathUnUseEffect();
                break;
            case EffectType.Partical when go is not null:
                StopParticles(go, clear: true);
                if ((LocationType)t.LocationType == LocationType.Sender) go.SetActive(false);
                break;
        }
    }

    public void Release()
    {
        // Runs before the lists are cleared, because stopping a Material effect restores textures
        // from texture2DMap. The shared records come last, since GiveBack clears the template
        // DeleteEffect needs.
        foreach (var info in effectObjects.ToArray()) DeleteEffect(info, false);
        effectObjects.Clear();
        skinMeshList.Clear();
        meshList.Clear();
        texture2DMap.Clear();
        foreach (var info in animDeletInfoDic) GiveBack(info);
        animDeletInfoDic.Clear();
    }

    // ---- owner looks -----------------------------------------------------------------------------

    public List<Renderer> AddWeaponMesh(SceneObject? weapon)
    {
        var found = new List<Renderer>();
        if (weapon is null || !weapon.IsAlive) return found;
        foreach (var renderer in weapon.GetComponentsInChildren<MeshRenderer>())
        {
            // Once registered, the weapon's renderers take part in the ice look and in Hide like
            // the owner's own. A null or dead weapon registers nothing and returns an empty list.
            meshList.Add(renderer);
            texture2DMap[renderer] = renderer.SharedMaterial?.GetTexture(MainTex);
            found.Add(renderer);
        }
        return found;
    }

    /// <summary>Puts every registered renderer's own texture back (the end of the ice look).</summary>
    public void CleanDeathUnUseEffect()
    {
        foreach (var (renderer, texture) in texture2DMap)
            if (renderer.IsAlive) renderer.Material?.SetTexture(MainTex, texture);
    }

    private void SetIce(Texture? ice)
    {
        foreach (var renderer in skinMeshList)
            if (renderer.IsAlive) renderer.Material?.SetTexture(MainTex, ice);
        foreach (var renderer in meshList)
            if (renderer.IsAlive) renderer.Material?.SetTexture(MainTex, ice);
    }

    public void Hide(bool state)
    {
        // Recorded first, because Play reads it for effects that are placed while the owner is
        // hidden.
        IsHide = state;
        foreach (var renderer in skinMeshList) if (renderer.IsAlive) renderer.Enabled = !state;
        foreach (var renderer in meshList) if (renderer.IsAlive) renderer.Enabled = !state;
        foreach (var info in effectObjects)
        {
            // Effects whose template does not set CanHide to 1 stay visible and audible while the
            // owner is hidden.
            if (info.go is not { IsAlive: true } go || info.template?.CanHide != 1) continue;
            if (state) StopParticles(go, clear: true);
            else PlayParticles(go);
            SetMeshRenderers(go, !state);
            Audio?.SetCurClipAudioVolume(info.soundId, state ? 0 : 1);
        }
    }

    /// <summary>
    /// Model name and bone name together form the key, so the same model on two bones gives two
    /// shared objects.
    /// </summary>
    public static string GetEffectBoneApplyName(EffectEntry entry) => entry.EffectName + "_" + entry.BoneName;

    // ---- helpers ---------------------------------------------------------------------------------

    private static void ClearTrailRenderPoint(SceneObject obj)
    {
        foreach (var trail in obj.GetComponentsInChildren<TrailRenderer>()) trail.Clear();
    }

    // One list each for the effects' particle systems and meshes: effects start and stop many times a second in a crowd.
    private readonly List<ParticleSystem> _particles = new();
    private readonly List<MeshRenderer> _meshes = new();

    private void PlayParticles(SceneObject obj)
    {
        // The list is scratch space, emptied after use so that it keeps no reference to a model
        // that has gone back to the pool.
        obj.GetComponentsInChildren(_particles);
        foreach (var ps in _particles) ps.Play();
        _particles.Clear();
    }

    private void StopParticles(SceneObject obj, bool clear)
    {
        obj.GetComponentsInChildren(_particles);
        foreach (var ps in _particles) ps.Stop(clear);
        _particles.Clear();
    }

    private void SetMeshRenderers(SceneObject obj, bool enabled)
    {
        obj.GetComponentsInChildren(_meshes);
        foreach (var renderer in _meshes) renderer.Enabled = enabled;
        _meshes.Clear();
    }

    /// <summary>
    /// Leaves particles, trails and lines out of the registered renderers, so the ice texture and
    /// the enabling in Hide do not touch them.
    /// </summary>
    private static bool IsModelRenderer(Renderer renderer) => renderer is not (ParticleSystem or TrailRenderer or LineRenderer);

    /// <summary>The engine's float comparison: equal within a millionth of the larger magnitude.</summary>
    internal static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8);

    /// <summary>
    /// When this is null, StartEffect makes a plain new record, no model is loaded and nothing is
    /// given back.
    /// </summary>
    private static PoolManager? Pool => RenderPools.Manager;

    // The clips already playing are the launch's manager's, if it exists; asking for it makes none.
    private static AudioManager? Audio => AudioManager.Existing;
}

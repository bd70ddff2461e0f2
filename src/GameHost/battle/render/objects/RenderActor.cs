/*
 * Drives the on-screen model of a logic actor from its pooled load to its return. Init asks the
 * pool for the model, and OnModelLoaded binds the transform, clip player, effect player and health
 * board. Clip, weapon and effect requests that come earlier wait in initAnimationName,
 * cacheWeaponList and cacheEffectList. Tick reads the logic actor and moves the transform to
 * match, so position and angle are decided on the logic side. Twinkle and DeadTransparent alter
 * the materials, and Release restores their shader before it hands the model, the weapons and
 * finally the view itself back to the pools.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Assets;
using Engine.Rendering;
using Engine.Routines;
using Engine.Scene;
using GameHost.BattleLogic;
using GameHost.BattleLogic.Actors;
using GameHost.Framework;
using GameHost.Framework.Logging;
using GameHost.Framework.Pool;

namespace GameHost.BattleRender.Objects;

/// <summary>
/// The view of one logic actor (a hero or monster). Its model comes from the object pool; until it arrives a
/// clip request, weapons and effects are held back and applied on arrival. Every render step it follows the
/// logic actor: turns towards its angle, walks towards its position, lerps through jumps and knock-downs,
/// sinks after the death clip, and ticks its effect player and health board. Hit flash and death fade work
/// on the body and weapon materials of the unit shader.
/// </summary>
public partial class RenderActor : IRenderBase
{
    /// <summary>
    /// Share of a clip's length spent on cross-fading into it, used by FadeLength and
    /// PlaySpecialAnimation.
    /// </summary>
    public const float fadeRate = 0.2f;
    /// <summary>
    /// Degrees per second; Turn divides the angle to cover by it to get the duration of the turn.
    /// </summary>
    public const float lerpRotationSpeed = 1080f;
    private const string NormalShaderName = ShaderNames.Unit;
    private const string TransparentShaderName = ShaderNames.UnitTransparent;
    private const string CampColor = "_CampColor";
    private const string Luminosity = "_LuminosityAmount";
    private const string AlphaProperty = "_Alpha";
    private const string HitKeyword = "GET_HIT";
    private const string HitRange = "_BeHitRange";
    private const string HitStrength = "_BeHitStrength";
    private const string ChangeColorKeyword = "CHANGE_COLOR";

    public LogicActor? logicCore;
    public SceneObject? thisSceneObject;
    public Transform? thisTransform;
    public ClipPlayer? animation;
    /// <summary>
    /// Clip asked for while there was no clip player; a later request replaces it, and
    /// OnModelLoaded plays the last one.
    /// </summary>
    public string initAnimationName = string.Empty;
    public string currentAnimationName = string.Empty;
    /// <summary>
    /// True from the model's arrival until Release; the weapon callback reads it to choose between
    /// equipping now and queueing.
    /// </summary>
    public bool AsyncFinfished;
    /// <summary>
    /// Load tickets of the weapons and also of the effects hung on them; Release gives them back to
    /// the pool together.
    /// </summary>
    public List<PoolManager.LoadHandler> releaseWeaponList = new();
    public List<WeaponData> cacheWeaponList = new();
    public SceneObject? lockCircle;
    public ComEffectPlayer? comEffect;
    /// <summary>
    /// Speed that Walk falls back on when the scaled move speed is practically zero.
    /// </summary>
    public float stopJudge = 0.1f;
    public RenderBoard? renderBoard;
    public int poolType;
    public PoolManager.LoadHandler? actorLoadHandler;
    /// <summary>
    /// The running hit-flash timer, or null when no flash is waiting to be switched off.
    /// </summary>
    public Routine? routine;
    public List<EffectData> cacheEffectList = new();
    public SkinnedMeshRenderer? bodyRenderer;
    /// <summary>
    /// Weapon renderers returned by the effect player; flash, fade and restore go through this
    /// list, so a renderer missing from it keeps its look.
    /// </summary>
    public List<Renderer> weapenRenders = new();
    /// <summary>
    /// Shader that Restore puts back on the materials; it has to stay set until Release has
    /// restored them.
    /// </summary>
    public ShaderSource? normalShader;
    public bool isDeadTransparent;
    /// <summary>
    /// Seconds since the death fade began, counted by FadeStep and set back to 0 in Release.
    /// </summary>
    public float transparentAcc;
    /// <summary>
    /// Set while nextAniName waits for the current clip to end; Tick starts that clip and clears
    /// both.
    /// </summary>
    public bool isHaveNextAni;
    public string nextAniName = string.Empty;
    public float lerpRotationTime;
    /// <summary>
    /// Length of the current turn in seconds. Turn works only while lerpRotationTime is below it,
    /// so 0 means that no turn is running.
    /// </summary>
    public float MaxLerpRotationTime;
    public float angle;
    /// <summary>
    /// The logic angle Turn last acted on; a different angle starts a new turn.
    /// </summary>
    public float old_angle;
    public Quaternion startRotation = Quaternion.Identity;
    public Quaternion targetRotation = Quaternion.Identity;
    /// <summary>
    /// Extra factor on the walking step only; jumps and knock-downs don't use it.
    /// </summary>
    public float SpeedTimes = 1;

    // One delegate per view for its pooled loads, so that reused views make no closures per load.
    private readonly Action<SceneObject> _onModelLoaded;

    public RenderActor() => _onModelLoaded = OnModelLoaded;

    /// <summary>
    /// Starts one use of the view. The fields are set before the load is requested, because
    /// OnModelLoaded reads logicCore and initAnimationName.
    /// </summary>
    public virtual void Init(LogicActor actor)
    {
        normalShader = GlobalInfor.Instance?.GetShader(NormalShaderName);
        logicCore = actor;
        AsyncFinfished = false;
        poolType = actor.team == ETeam.Team_1 ? RenderPool.player : RenderPool.monster;
        initAnimationName = string.Empty;
        currentAnimationName = string.Empty;
        // NaN compares unequal to every number, so no angle counts as already handled until
        // OnModelLoaded or SetRotation stores a real one.
        old_angle = float.NaN;
        MaxLerpRotationTime = 0;
        var model = actor.actorTemplate?.Model ?? string.Empty;
        actorLoadHandler = RenderPools.Manager?.LoadSceneObject((PoolType)poolType, ResourceManager.GetMainBundleName(model), _onModelLoaded);
    }

    internal void OnModelLoaded(SceneObject g)
    {
        var actor = logicCore;
        // Release clears logicCore, so a model that arrives while the view has no actor is not
        // bound.
        if (actor is null) return;
        var template = actor.actorTemplate;
        thisSceneObject = g;
        thisTransform = g.Transform;
        var scale = template?.ModelScale ?? 1f;
        thisTransform.LocalScale = new Vector3(scale);
        AsyncFinfished = true;

        bodyRenderer = g.GetComponentInChildren<SkinnedMeshRenderer>();
        if (bodyRenderer?.Material is { } body && template is not null)
        {
            body.SetColor(CampColor, template.DistinctiveColor);
            if (template.DistinctiveColor != Engine.Core.Color.White) body.SetFloat(Luminosity, 1);
        }
        ActorFactory.SetObjectInfo(string.Format("Actor:{0}", actor.identifier), g, RootType.Hero, "Actor");
        var position = actor.GetPosition();
        // The model starts on the ground at height 0, whatever height the logic actor has; the
        // jump and knock-down steps in Tick bring height in later.
        thisTransform.Position = new Vector3(position.X, 0, position.Z);
        thisTransform.Rotation = MathUtils.AngleToQuat(actor.GetAngle());
        // Storing the angle just applied keeps the first Tick from starting a turn, unless the
        // logic angle has changed since.
        old_angle = actor.GetAngle();

        animation = g.GetComponentInChildren<ClipPlayer>();
        comEffect = new ComEffectPlayer(g, this);
        // The name becomes current only if Play succeeds, since Tick and SetAnimationState take
        // currentAnimationName for a clip that the model has.
        if (initAnimationName.Length > 0 && animation is not null && animation.Play(initAnimationName)) currentAnimationName = initAnimationName;

        // Queued weapons go on only now, because EquipWeapen needs thisTransform to find the bone
        // and comEffect to collect the weapon's renderers.
        foreach (var weapon in cacheWeaponList) EquipWeapen(weapon);
        cacheWeaponList.Clear();

        // The board hangs on the battle scene's canvas, so none is made outside a battle or before
        // its scene data exists.
        if (Battle.IsEnterBattle && Battle.Instance().sceneinfor is not null)
            renderBoard = new RenderBoard(g, template?.blood_point ?? Vector3.Zero);

        if (template is not null)
        {
            foreach (var id in template.BornEffect) comEffect.StartEffect(id, 0, 0, 0, null, -1, false);
            foreach (var id in template.OwnEffect) comEffect.StartEffect(id, 0, 0, 0, null, -1, false);
        }
        if (actor.downCircleEffect != 0) comEffect.StartEffect(actor.downCircleEffect, 0, 0, 0, null, -1, false);
    }

    public virtual void Tick(float tDeltaTime)
    {
        // Without a model, a logic actor or its properties there is nothing to follow, and queued
        // requests simply stay queued.
        if (thisSceneObject is null || thisTransform is null) return;
        var actor = logicCore;
        var property = actor?.property;
        if (actor is null || property is null) return;

        // Effects asked for before the effect player existed start here, on the first Tick after
        // the model's arrival, in the order they were requested.
        if (cacheEffectList.Count > 0 && comEffect is not null)
        {
            foreach (var e in cacheEffectList) StartEffect(e.effectId, e.time, e.senderId, e.isAtkEffect);
            cacheEffectList.Clear();
        }

        // The fade and the turn run on the engine clock's frame time, while movement and effects
        // use the tDeltaTime passed in.
        var frameTime = thisSceneObject.Runtime.Clock.FrameTime;
        if (isDeadTransparent) FadeStep(frameTime);

        // After the death clip the model only sinks: each call goes 0.06 of the way to a point 2
        // units below, which is 0.12 units. The return skips effects, turning, movement and the
        // board.
        if (actor.IsDieAnimationFinsh)
        {
            var p = thisTransform.Position;
            thisTransform.Position = Vector3.Lerp(p, p - 2f * thisTransform.Up, 0.06f);
            return;
        }

        comEffect?.Tick(tDeltaTime);
        var logicPosition = actor.GetPosition();
        Turn(actor.GetAngle(), frameTime);

        // States not listed leave the position alone, so a standing unit isn't pulled to the logic
        // position here.
        switch (actor.logicCoreState)
        {
            case LogicCoreState.Walk:
            case LogicCoreState.Run:
                Walk(logicPosition, property.RealMoveSpeed, tDeltaTime);
                break;
            case LogicCoreState.Jump:
            {
                // Covers a share of the remaining gap on each step: with a delta of 0.02 s and a
                // scaler of 1 the share is 0.2, a fifth of the gap. Height is then kept from going
                // below the ground.
                var p = Vector3.Lerp(thisTransform.Position, logicPosition, tDeltaTime * 10 * Battle.CurScaler);
                if (p.Y < 0) p.Y = 0;
                thisTransform.Position = p;
                break;
            }
            case LogicCoreState.KnockDown:
                thisTransform.Position = Vector3.Lerp(thisTransform.Position, logicPosition, tDeltaTime * 10 * Battle.CurScaler);
                break;
        }
        // A lock circle parented to the model would rise with it, so its height is put back to 0
        // after the model has moved.
        if (actor.logicCoreState is LogicCoreState.Jump or LogicCoreState.KnockDown && lockCircle is { IsAlive: true } circle
            && ReferenceEquals(circle.Parent, thisSceneObject))
        {
            var c = circle.Transform.Position;
            circle.Transform.Position = new Vector3(c.X, 0, c.Z);
        }

        renderBoard?.Update();

        // A current clip that no longer plays has ended, so the queued one takes over. Its name is
        // copied first because the queue is emptied before PlayAnimation runs.
        if (isHaveNextAni && currentAnimationName.Length > 0 && animation is not null && !animation.IsPlayingClip(currentAnimationName))
        {
            var next = nextAniName;
            isHaveNextAni = false;
            nextAniName = string.Empty;
            PlayAnimation(next, 1, null);
        }
    }

    private void FadeStep(float frameTime)
    {
        transparentAcc += frameTime;
        // Stops just before alpha would reach 0, so the last small value stays on the materials.
        if (2f - transparentAcc <= 0.01f) return;
        // The first second stays fully opaque and the next one fades: at 0.5 s alpha is 1, at 1.5
        // s it is 0.5.
        var alpha = MathF.Min(2f - transparentAcc, 1f);
        bodyRenderer?.Material?.SetFloat(AlphaProperty, alpha);
        foreach (var weapon in weapenRenders) weapon.Material?.SetFloat(AlphaProperty, alpha);
    }

    private void Turn(float logicAngle, float frameTime)
    {
        angle = logicAngle;
        // A new logic angle restarts the turn from the rotation shown now, so a change in mid-turn
        // doesn't make the model jump.
        if (angle != old_angle)
        {
            startRotation = thisTransform!.Rotation;
            targetRotation = MathUtils.AngleToQuat(angle);
            lerpRotationTime = 0;
            // At 1080 degrees per second a quarter turn takes 90 / 1080, about 0.083 s. Equal
            // rotations give about 0, and the check below then skips the division.
            MaxLerpRotationTime = AngleBetween(startRotation, targetRotation) / lerpRotationSpeed;
            old_angle = angle;
        }
        if (lerpRotationTime < MaxLerpRotationTime)
        {
            lerpRotationTime += frameTime;
            thisTransform!.Rotation = Quaternion.Lerp(startRotation, targetRotation, MathF.Min(1f, lerpRotationTime / MaxLerpRotationTime));
        }
    }

    /// <summary>Degrees between two rotations.</summary>
    public static float AngleBetween(Quaternion a, Quaternion b)
    {
        // A quaternion and its negative are the same rotation, hence the absolute value. Rounding
        // can push the dot product just above 1, where Acos would give NaN, hence the cap.
        var dot = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        // The dot product is the cosine of half the angle: 0.7071 gives 45 degrees, doubled to 90.
        return 2f * MathF.Acos(dot) * (180f / MathF.PI);
    }

    /// <summary>
    /// One step towards the logic position. The step is clamped to the distance left, so that a fast unit at
    /// a low frame rate lands on its target instead of swinging around it for ever.
    /// </summary>
    private void Walk(Vector3 logicPosition, float realMoveSpeed, float tDeltaTime)
    {
        var position = thisTransform!.Position;
        var toTarget = logicPosition - position;
        // Compared with a squared distance, so the unit counts as arrived within 0.5 units when
        // faster than 15 and within 0.3 otherwise.
        var threshold = realMoveSpeed > 15 ? 0.25f : 0.09f;
        var distanceSquared = toTarget.LengthSquared();
        if (distanceSquared <= threshold) return;
        // Fast units are slowed a little and slow ones sped up: 10 or more gets 0.9, 7 or less
        // gets 1.1, and speeds between keep 1.
        var c = realMoveSpeed >= 10 ? 0.9f : realMoveSpeed <= 7 ? 1.1f : 1f;
        var speed = Battle.CurScaler * realMoveSpeed;
        // Keeps the model creeping to the logic position when the unit's speed or the battle
        // scaler is 0.
        if (speed <= float.Epsilon) speed = stopJudge;
        var step = tDeltaTime * SpeedTimes * speed * c;
        var distance = MathF.Sqrt(distanceSquared);
        // With speed 10, both scalers 1 and a delta of 0.03 s the step is 0.27 units, so a target
        // 0.2 away would be reached exactly.
        thisTransform.Position = step >= distance ? logicPosition : position + toTarget / distance * step;
    }

    // ---- clips ---------------------------------------------------------------------------------

    public void PlayAnimation(string? animationName, float speed, string? nextAnimation)
    {
        animationName ??= string.Empty;
        if (animation is null)
        {
            // Only the name is kept for OnModelLoaded; the speed isn't stored. A next clip is
            // still queued below and waits for the model too.
            initAnimationName = animationName;
        }
        else if (animation[animationName] is not { } state)
        {
            BattleLog.ForcedError(string.Format("{0}缺少动画:{1}", logicCore?.actorTemplate?.Id ?? 0, animationName));
        }
        else
        {
            if (MathF.Abs(state.Speed - speed) > 1e-5f) state.Speed = speed;
            if (animation.IsPlayingClip(animationName))
            {
                // A clip that is already playing is rewound to its first frame and started again,
                // so a repeated attack shows each time.
                animation.Stop();
                animation.SampleClip(animationName, 0);
                animation.Play(animationName);
                return;
            }
            currentAnimationName = animationName;
            animation.CrossFade(animationName, FadeLength(state.Length, speed));
        }
        // A new request drops the clip queued by an earlier one; otherwise the old follow-up would
        // still start when this clip ends.
        isHaveNextAni = false;
        nextAniName = string.Empty;
        if (!string.IsNullOrEmpty(nextAnimation))
        {
            isHaveNextAni = true;
            nextAniName = nextAnimation;
        }
    }

    /// <summary>
    /// The cross-fade of a clip: half its length when that is below 0.1 s, 0.5 s when half is above 3 s, else
    /// a fifth of its length over the speed (a speed of 0 or less counts as 1, so the fade stays finite).
    /// </summary>
    public static float FadeLength(float length, float speed)
    {
        // At speed 1, a clip of 0.16 s fades for 0.08 s, one of 1 s for 0.2 s and one of 7 s for
        // 0.5 s.
        var half = length / 2;
        if (half < 0.1f) return half;
        if (half > 3f) return 0.5f;
        return length * fadeRate / (speed > 0 ? speed : 1f);
    }

    public void PlaySpecialAnimation(string? animationName, bool isRestart)
    {
        if (animation is null || animationName is null || animation[animationName] is not { } state) return;
        // Only a non-looping clip can be restarted hard; a loop is cross-faded even when a restart
        // is asked for.
        if (state.WrapMode != ClipWrapMode.Loop && isRestart)
        {
            animation.Stop();
            animation.Play(animationName);
        }
        else
        {
            // Clips shorter than 0.2 s fade for half their length, others for a fifth of it; the
            // clip's speed plays no part, unlike in FadeLength.
            var half = state.Length / 2;
            animation.CrossFade(animationName, half < 0.1f ? half : fadeRate * state.Length);
        }
        currentAnimationName = animationName;
    }

    /// <summary>True stops every clip of the model; false plays the current clip again.</summary>
    public void SetAnimationState(bool state)
    {
        if (animation is null) return;
        if (state) animation.Stop();
        else if (currentAnimationName.Length > 0) animation.Play(currentAnimationName);
    }

    // ---- placement -------------------------------------------------------------------------------

    /// <summary>Where the model stands (the logic actor's position while there is no model).</summary>
    public Vector3 ViewPosition => thisTransform?.Position ?? logicCore?.GetPosition() ?? Vector3.Zero;

    public void PlaceAt(Vector3 position)
    {
        // Without a model the call has no effect; OnModelLoaded will take the position from the
        // logic actor.
        if (thisTransform is not null) thisTransform.Position = position;
    }

    public void JumpTo(Vector3 position, Vector3 velocity, bool result) => PlaceAt(position);

    public void SetRotation(float angle)
    {
        if (thisTransform is null) return;
        thisTransform.Rotation = MathUtils.AngleToQuat(angle);
        // Marks the angle as handled and ends any running turn, which would otherwise overwrite
        // this rotation on the next Tick. If the logic actor's angle differs, Tick then turns the
        // model to it.
        old_angle = angle;
        MaxLerpRotationTime = 0;
    }

    /// <summary>
    /// Puts the model exactly on the logic position, height included, closing the gap that Walk
    /// leaves within its arrival distance.
    /// </summary>
    public void StopClamp()
    {
        if (thisTransform is not null && logicCore is not null) thisTransform.Position = logicCore.GetPosition();
    }

    // ---- weapons and effects ----------------------------------------------------------------------

    public void AssembleWeapon(string? modelRes, string? bones, List<string>? effectList)
    {
        var pool = logicCore?.team == ETeam.Team_1 ? PoolType.player : PoolType.monster;
        var record = new WeaponData { bones = bones ?? string.Empty, modelRes = modelRes ?? string.Empty, effectList = effectList ?? new List<string>() };
        // The load may finish before or after the model's: the callback equips at once if the
        // model is there, or else leaves the weapon for OnModelLoaded.
        var ticket = RenderPools.Manager?.LoadSceneObject(pool, ResourceManager.GetMainBundleName(record.modelRes), weapon =>
        {
            record.obj = weapon;
            if (AsyncFinfished) EquipWeapen(record);
            else cacheWeaponList.Add(record);
        });
        if (ticket is not null) releaseWeaponList.Add(ticket);
    }

    public void EquipWeapen(WeaponData record)
    {
        var weapon = record.obj;
        // The weapon may have been destroyed while it waited in the queue, so it is checked again
        // here.
        if (weapon is null || !weapon.IsAlive || thisTransform is null) return;
        var bone = XvSceneUtils.FindNode(thisTransform, record.bones, false);
        if (bone is null) Logger.Log(string.Format("角色模型{0}不存在骨骼{1}", record.modelRes, record.bones));
        weapon.SetParent(bone?.SceneObject, worldPositionStays: false);
        // With the local transform reset, the weapon sits exactly on the bone, whatever placement
        // it had before.
        weapon.Transform.LocalScale = Vector3.One;
        weapon.Transform.LocalPosition = Vector3.Zero;
        weapon.Transform.LocalRotation = Quaternion.Identity;
        var layer = Layers.NameToLayer("Weapen");
        // A negative number means that the layer name isn't known, and the weapon then keeps its
        // own layer.
        if (layer >= 0) weapon.Layer = layer;
        if (comEffect is not null) weapenRenders.AddRange(comEffect.AddWeaponMesh(weapon));
        foreach (var effectName in record.effectList)
        {
            var ticket = RenderPools.Manager?.LoadSceneObject((PoolType)poolType, ResourceManager.GetMainBundleName(effectName), effect =>
            {
                // The effect arrives through its own load, and by then the weapon may be gone.
                if (!weapon.IsAlive) return;
                effect.SetParent(weapon, worldPositionStays: false);
                effect.Transform.LocalScale = weapon.Transform.LocalScale;
                effect.Transform.LocalPosition = Vector3.Zero;
                effect.Transform.LocalRotation = Quaternion.Identity;
            });
            if (ticket is not null) releaseWeaponList.Add(ticket);
        }
    }

    public void StartEffect(int effectId, float time, int senderId, bool isAtkEffect)
    {
        // The queued form has no height, since it is read from the template when the effect really
        // starts.
        if (comEffect is not null)
            comEffect.StartEffect(effectId, time, logicCore?.actorTemplate?.Height ?? 0, senderId, null, -1, isAtkEffect);
        else
            cacheEffectList.Add(new EffectData { effectId = effectId, time = time, senderId = senderId, isAtkEffect = isAtkEffect });
    }

    public void StopEffectsWithoutOwnEffect() => comEffect?.StopEffectWithoutIds(logicCore?.actorTemplate?.OwnEffect);

    // ---- hit flash and death fade ---------------------------------------------------------------

    public void Twinkle(float times)
    {
        if (bodyRenderer is null) return;
        SetHit(bodyRenderer.Material, true);
        foreach (var weapon in weapenRenders) SetHit(weapon.Material, true);
        // Stops the timer of an earlier flash, which would end the new one too soon: flashes of
        // 0.2 s begun at 0 and 0.1 s end at 0.3 s.
        if (routine is not null) Game.StopRoutine(routine);
        routine = Game.StartRoutineReturn(ReversTwinkle(times));
    }

    private IEnumerator ReversTwinkle(float times)
    {
        yield return new WaitSeconds(times);
        foreach (var weapon in weapenRenders) SetHit(weapon.Material, false);
        SetHit(bodyRenderer?.Material, false);
        // Cleared so that a later Twinkle or Release doesn't stop a routine that has already
        // ended.
        routine = null;
    }

    /// <summary>
    /// Switches the shader's hit keyword and sets its range and strength together; a missing
    /// material is skipped.
    /// </summary>
    private static void SetHit(Material? material, bool on)
    {
        if (material is null) return;
        if (on) material.EnableKeyword(HitKeyword);
        else material.DisableKeyword(HitKeyword);
        material.SetFloat(HitRange, on ? 0.16f : 0f);
        material.SetFloat(HitStrength, on ? 0.17f : 0f);
    }

    /// <summary>
    /// Starts the death fade: materials get the transparent shader with any hit flash off, and
    /// FadeStep then lowers their alpha from Tick.
    /// </summary>
    public void DeadTransparent()
    {
        isDeadTransparent = true;
        var transparent = GlobalInfor.Instance?.GetShader(TransparentShaderName);
        comEffect?.CleanDeathUnUseEffect();
        foreach (var weapon in weapenRenders)
        {
            SetHit(weapon.Material, false);
            if (transparent is not null) weapon.Material?.SetShader(transparent);
        }
        if (bodyRenderer?.Material is { } body)
        {
            SetHit(body, false);
            if (transparent is not null) body.SetShader(transparent);
        }
    }

    // ---- release ---------------------------------------------------------------------------------

    public virtual void Release()
    {
        animation?.Play(AnimationNames.mStandBattle);
        comEffect?.Hide(false);
        // Materials are restored while the renderers and normalShader are still held; the lines
        // below clear them.
        foreach (var weapon in weapenRenders) Restore(weapon.Material);
        Restore(bodyRenderer?.Material);
        bodyRenderer = null;
        normalShader = null;
        weapenRenders.Clear();
        StopFlash();
        isHaveNextAni = false;
        nextAniName = string.Empty;
        transparentAcc = 0;
        isDeadTransparent = false;

        var pools = RenderPools.Manager;
        if (actorLoadHandler is not null) pools?.CacheSceneObject(actorLoadHandler);
        actorLoadHandler = null;
        thisSceneObject = null;
        thisTransform = null;
        animation = null;

        // Includes the tickets of weapon effects, which EquipWeapen put in the same list.
        foreach (var ticket in releaseWeaponList) pools?.CacheSceneObject(ticket);
        foreach (var weapon in cacheWeaponList) weapon.effectList.Clear();
        cacheWeaponList.Clear();
        releaseWeaponList.Clear();

        // From here on, a weapon that still arrives is queued instead of equipped.
        AsyncFinfished = false;
        comEffect?.Release();
        comEffect = null;
        cacheEffectList.Clear();
        renderBoard?.Release();
        renderBoard = null;
        lockCircle = null;
        logicCore = null;
        // Comes last, because the pool may hand the view out again once it is back; poolType still
        // names the pool chosen in Init.
        pools?.CacheObject((PoolType)poolType, this);
    }

    private void Restore(Material? material)
    {
        if (material is null) return;
        // The hit flash is cleared after the shader swap, so the values are set on the shader the
        // material will keep.
        if (normalShader is not null) material.SetShader(normalShader);
        SetHit(material, false);
    }

    private void StopFlash()
    {
        if (routine is not null) Game.StopRoutine(routine);
        routine = null;
    }

    // ---- what other render objects ask -------------------------------------------------------------

    /// <summary>The model's world position; the logic actor's while the model has not arrived.</summary>
    public Vector3 GetRenderPosition() => ViewPosition;

    /// <summary>
    /// The logic position, which can be ahead of the model; GetRenderPosition gives the place that
    /// is seen.
    /// </summary>
    public Vector3 GetPosition() => logicCore?.GetPosition() ?? Vector3.Zero;

    public float GetAngle() => logicCore?.GetAngle() ?? 0;

    /// <summary>
    /// Matches only the model's root object, not its children; the null check keeps a view without
    /// a model from matching null.
    /// </summary>
    public bool CheckSelect(SceneObject? g) => g is not null && ReferenceEquals(g, thisSceneObject);

    public SceneObject? GetSelectObj() => thisSceneObject;
}

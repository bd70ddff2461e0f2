using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Rendering;
using Engine.Scene;
using GameHost.BattleLogic;
using GameHost.BattleLogic.Actors;
using GameHost.Framework;
using GameHost.Framework.Pool;

namespace GameHost.BattleRender.Objects;

/// <summary>
/// A moving object of the battle (a missile, or another object the scripts move). Its model comes from the
/// object pool; commands that arrive before it are queued and replayed in order. It moves in one of three
/// ways: towards the latest synced position (with one lerp speed shared by every such object, as the game
/// has it), on a circle around a unit, or homing on a target until it destroys itself.
/// </summary>
public partial class RenderOther : IRenderBase
{
    /// <summary>One speed for all objects: every <see cref="Init"/> overwrites it.</summary>
    public const float lerpRotationSpeed = 360;

    /// <summary>The lerp speed of every moving object of the launch: each new one sets it from its own speed.</summary>
    public static float lerpSpeed
    {
        get => Speeds.LerpSpeed;
        set => Speeds.LerpSpeed = value;
    }

    [SuppressMessage("ApiDesign", "RS0030", Justification = "a class-wide value of the launch, set by each new object of the running battle")]
    private static MovingSpeeds Speeds => LaunchServices.Current.Get<MovingSpeeds>();

    public int OwnerId;
    public SceneObject? thisSceneObject;
    public Transform? thisTransform;
    public int poolType = RenderPool.other;
    public int team;
    public Vector3 nextPosition;
    public string? modelName;
    public bool IsAlreadySetNextPosition;
    public ComEffectPlayer? comEffect;
    public List<int> followTricks = new();
    public PoolManager.LoadHandler? loadHandler;
    public bool isTraceAndAutoRelease;
    public int traceTargetId;
    public Vector3 preTargetPos;
    public bool isArrive;
    public List<CacheCmd> cacheCmds = new();
    public float lerpRate = 0.5f;
    public float traceTargetHeight;
    public float lerpRotationTime;
    public float MaxLerpRotationTime;
    public float angle;
    public Quaternion startRotation = Quaternion.Identity;
    public Quaternion targetRotation = Quaternion.Identity;
    public bool isCircle;
    public float spendTime;
    public float length;
    public float initAngle;
    public float everyCircleTime;
    public bool clockwise;
    public int targetId;
    public float nextAngle;
    public Vector3 initPos;

    private float _initHeading;
    private float _scaler = 1;
    private readonly Action<SceneObject> _onModelLoaded;
    private readonly Action<SceneObject> _onPlacedModelLoaded;
    private readonly List<CacheCmd> _replay = new();
    private Quaternion _initRotation = Quaternion.Identity;

    public RenderOther()
    {
        _onModelLoaded = OnModelLoaded;
        _onPlacedModelLoaded = OnPlacedModelLoaded;
    }

    private static RenderManager? Manager => Battle.Instance().RenderManager;

    public void Init(int id, string? model, Vector3 pos, float _angle, float speed, int team, float scaler)
    {
        OnInitStart();
        this.team = team;
        modelName = model;
        thisSceneObject = null;
        thisTransform = null;
        IsAlreadySetNextPosition = false;
        OwnerId = id;
        isTraceAndAutoRelease = false;
        isArrive = false;
        initPos = pos;
        isCircle = false;
        cacheCmds.Clear();
        _initHeading = _angle;
        _scaler = scaler;
        angle = _angle;
        loadHandler = RenderPools.Manager?.LoadSceneObject((PoolType)poolType, ResourceManager.GetMainBundleName(model ?? string.Empty), pos, _onModelLoaded);
        lerpSpeed = speed;
    }

    /// <summary>
    /// The placed form: an object that stands where it is put, turned by a quaternion (x, y, z, w) and hooked
    /// under the trap root. No start hook runs and no effect player is made.
    /// </summary>
    public void Init(int id, string? model, Vector3 pos, Vector4 rotation, int team)
    {
        this.team = team;
        modelName = model;
        thisSceneObject = null;
        thisTransform = null;
        OwnerId = id;
        initPos = pos;
        // Modes of an earlier life end here too; the lerp aims at where the object stands, so it stays put.
        isCircle = false;
        isTraceAndAutoRelease = false;
        isArrive = false;
        IsAlreadySetNextPosition = false;
        nextPosition = pos;
        cacheCmds.Clear();
        _initRotation = new Quaternion(rotation.X, rotation.Y, rotation.Z, rotation.W);
        _initHeading = MathUtils.QuatToAngle(_initRotation);
        loadHandler = RenderPools.Manager?.LoadSceneObject((PoolType)poolType, ResourceManager.GetMainBundleName(model ?? string.Empty), _onPlacedModelLoaded);
    }

    private void OnPlacedModelLoaded(SceneObject g)
    {
        thisSceneObject = g;
        thisTransform = g.Transform;
        thisTransform.Position = initPos;
        thisTransform.Rotation = _initRotation;
        var name = $"Trick:{OwnerId}";
        g.Name = name;
        ActorFactory.SetObjectInfo(name, g, RootType.Trick, "Trick");
        OnInitEnd();
    }

    internal void OnModelLoaded(SceneObject g)
    {
        thisSceneObject = g;
        InitData(g);
        OnInitEnd();
        if (!IsAlreadySetNextPosition) nextPosition = initPos + MathUtils.DecomposeAngle(_initHeading) * 2;
    }

    private void InitData(SceneObject g)
    {
        var name = $"Missile:{OwnerId}";
        g.Name = name;
        ActorFactory.SetObjectInfo(name, g, RootType.Missile, "Missile");
        thisTransform = g.Transform;
        thisTransform.Position = initPos;
        thisTransform.LocalScale = new Vector3(_scaler);
        var heading = IsAlreadySetNextPosition ? MathUtils.AngleOfLine(thisTransform.Position, nextPosition) : _initHeading;
        targetRotation = MathUtils.AngleToQuat(heading);
        thisTransform.Rotation = targetRotation;
        angle = heading;
        g.GetComponentInChildren<ClipPlayer>()?.Play();
        comEffect = new ComEffectPlayer(g, this);
        // A stop of effect 0 in an earlier life may have hidden the meshes.
        g.GetComponentsInChildren(_meshes, true);
        foreach (var mesh in _meshes) mesh.Enabled = true;
        g.GetComponentsInChildren(_skinnedMeshes, true);
        foreach (var mesh in _skinnedMeshes) mesh.Enabled = true;
        _meshes.Clear();
        _skinnedMeshes.Clear();
    }

    // Kept for the object's next lives: a crowd's archers loose arrows many times a second.
    private readonly List<MeshRenderer> _meshes = new();
    private readonly List<SkinnedMeshRenderer> _skinnedMeshes = new();

    protected virtual void OnInitStart()
    {
    }

    protected virtual void OnInitEnd()
    {
    }

    // ---- commands ---------------------------------------------------------------------------------

    public void SetNextPosition(Vector3 pos)
    {
        if (thisTransform is null)
        {
            cacheCmds.Add(new CacheCmd { mType = CacheCmdType.NEXTPOSITION, pos = pos });
            return;
        }
        IsAlreadySetNextPosition = true;
        nextPosition = pos;
        startRotation = thisTransform.Rotation;
        var direction = pos - thisTransform.Position;
        if (direction.Length() > 0.1f) targetRotation = Transform.LookRotation(direction, Vector3.UnitY);
        lerpRotationTime = 0;
        MaxLerpRotationTime = RenderActor.AngleBetween(startRotation, targetRotation) / lerpRotationSpeed;
    }

    public void SetRotation(float _angle)
    {
        if (thisTransform is null)
        {
            cacheCmds.Add(new CacheCmd { mType = CacheCmdType.ROTATION, angle = _angle });
            return;
        }
        targetRotation = MathUtils.AngleToQuat(_angle);
        thisTransform.Rotation = targetRotation;
    }

    public void SetPosition(Vector3 pos)
    {
        if (thisTransform is null)
        {
            cacheCmds.Add(new CacheCmd { mType = CacheCmdType.POSITION, pos = pos });
            return;
        }
        thisTransform.Position = pos;
    }

    public void StartEffect(int effectId)
    {
        if (comEffect is null)
        {
            cacheCmds.Add(new CacheCmd { mType = CacheCmdType.STARTEFFECT, effectId = effectId });
            return;
        }
        comEffect.StartEffect(effectId, 0, 0, 0, null, -1, false);
    }

    public void StopEffect(int effectId)
    {
        if (thisSceneObject is null)
        {
            cacheCmds.Add(new CacheCmd { mType = CacheCmdType.STOPEFFECT, effectId = effectId });
            return;
        }
        if (effectId == 0)
        {
            // Effect 0 is the object's own look: its particles stop (without clearing) and its meshes hide.
            foreach (var particles in thisSceneObject.GetComponentsInChildren<ParticleSystem>(true)) particles.Stop();
            foreach (var mesh in thisSceneObject.GetComponentsInChildren<MeshRenderer>(true)) mesh.Enabled = false;
            foreach (var mesh in thisSceneObject.GetComponentsInChildren<SkinnedMeshRenderer>(true)) mesh.Enabled = false;
        }
        comEffect?.StopEffect(effectId);
    }

    public void SetCircileInitData(float xpos, float zpos, float speed, int tracerId)
    {
        spendTime = 0;
        isCircle = true;
        var start = new Vector3(xpos, 0, zpos);
        length = start.Length();
        initAngle = MathUtils.AngleOfLine(Vector3.Zero, start);
        targetId = tracerId;
        clockwise = speed > 0;
        everyCircleTime = MathF.Abs(1000f / speed);
        var offset = MathUtils.DecomposeAngle(MathUtils.AddAngle(initAngle, speed > 0 ? 18 : -18)) * length;
        nextAngle = MathUtils.AngleOfLine(start, offset);
        if (thisTransform is not null)
        {
            thisTransform.Rotation = MathUtils.AngleToQuat(nextAngle);
        }
        else
        {
            IsAlreadySetNextPosition = true;
            nextPosition = initPos + offset;
        }
    }

    public void TraceAndAutoRelease(int target, Vector3 hitPos)
    {
        traceTargetHeight = hitPos.Y;
        traceTargetId = target;
        isTraceAndAutoRelease = true;
        if (Manager?.GetRender(target) is { } render)
        {
            nextPosition = render.GetPosition();
            preTargetPos = nextPosition;
        }
        else
        {
            isArrive = true;
        }
    }

    public void ShowBlood(bool show)
    {
    }

    // ---- render step --------------------------------------------------------------------------------

    public virtual void Tick(float tDeltaTime)
    {
        if (thisTransform is null)
        {
            if (isCircle) spendTime += tDeltaTime;
            return;
        }
        Replay();
        comEffect?.Tick(tDeltaTime);
        float s = Battle.CurScaler;
        if (isCircle) CircleStep(tDeltaTime, s);
        else if (isTraceAndAutoRelease) HomingStep(tDeltaTime, s);
        else LerpStep(tDeltaTime, s);
    }

    private void Replay()
    {
        if (cacheCmds.Count == 0) return;
        // The replayed operations act now; anything they queue again (they cannot, with the model) would go to the new list.
        _replay.Clear();
        _replay.AddRange(cacheCmds);
        cacheCmds.Clear();
        foreach (var cmd in _replay)
        {
            switch (cmd.mType)
            {
                case CacheCmdType.ROTATION: SetRotation(cmd.angle); break;
                case CacheCmdType.POSITION: SetPosition(cmd.pos); break;
                case CacheCmdType.NEXTPOSITION: SetNextPosition(cmd.pos); break;
                case CacheCmdType.STARTEFFECT: StartEffect(cmd.effectId); break;
                case CacheCmdType.STOPEFFECT: StopEffect(cmd.effectId); break;
            }
        }
        _replay.Clear();
    }

    private void CircleStep(float tDeltaTime, float s)
    {
        spendTime += s * tDeltaTime;
        if (spendTime > everyCircleTime) spendTime -= everyCircleTime;
        var turned = spendTime / everyCircleTime * 360f * (clockwise ? 1 : -1);
        var offset = MathUtils.DecomposeAngle(MathUtils.AddAngle(initAngle, turned)) * length;
        if (Manager?.GetRender(targetId) is not RenderActor centre) return;
        var previous = thisTransform!.Position;
        var c = centre.GetRenderPosition();
        var position = new Vector3(c.X, initPos.Y, c.Z) + offset;
        thisTransform.Position = position;
        var d = MathUtils.AngleOfLine(previous, position);
        var e = MathUtils.QuatToAngle(thisTransform.Rotation);
        var diff = MathF.Abs(ShortestDifference(d, e));
        thisTransform.Rotation = Quaternion.Slerp(thisTransform.Rotation, MathUtils.AngleToQuat(d), diff < 24 ? 1f : 24f / diff);
    }

    /// <summary>
    /// The signed difference of two compass angles the short way round, in (-180, 180]: a heading that crosses
    /// north turns a few degrees, not nearly a full turn.
    /// </summary>
    public static float ShortestDifference(float to, float from)
    {
        var d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        else if (d <= -180f) d += 360f;
        return d;
    }

    private void HomingStep(float tDeltaTime, float s)
    {
        if (isArrive)
        {
            Manager?.DestroyActor(OwnerId);
            return;
        }
        var target = Manager?.GetRender(traceTargetId) is { } render ? render.GetPosition() : preTargetPos;
        preTargetPos = target;
        var aim = new Vector3(target.X, traceTargetHeight, target.Z);
        var transform = thisTransform!;
        var direction = aim - transform.Position;
        if (direction != Vector3.Zero)
        {
            targetRotation = Transform.LookRotation(direction, Vector3.UnitY);
            transform.Rotation = targetRotation;
        }
        var before = transform.Position;
        transform.Position = Vector3.Lerp(before, aim, lerpSpeed * tDeltaTime * lerpRate * s);
        var after = transform.Position;
        if (Vector2.Distance(new Vector2(before.X, before.Z), new Vector2(after.X, after.Z)) <= 0.05f) isArrive = true;
    }

    private void LerpStep(float tDeltaTime, float s)
    {
        var transform = thisTransform!;
        transform.Position = Vector3.Lerp(transform.Position, nextPosition, s * lerpSpeed * tDeltaTime * lerpRate);
        if (lerpRotationTime < MaxLerpRotationTime)
        {
            lerpRotationTime += transform.SceneObject.Runtime.Clock.FrameTime;
            transform.Rotation = Quaternion.Slerp(startRotation, targetRotation, MathF.Min(1f, lerpRotationTime / MaxLerpRotationTime));
        }
    }

    // ---- release ---------------------------------------------------------------------------------------

    public void Release()
    {
        isArrive = false;
        if (loadHandler is { } ticket)
        {
            if (thisTransform is not null) thisTransform.Position = new Vector3(1000, 0, 1000);
            thisSceneObject = null;
            thisTransform = null;
            RenderPools.Manager?.CacheSceneObject(ticket);
            // An object whose model was still loading is dropped; its model is dropped on arrival.
            if (!ticket.isLoad)
            {
                loadHandler = null;
                ReleaseSelf();
            }
        }
        preTargetPos = Vector3.Zero;
        comEffect?.Release();
        comEffect = null;
    }

    protected virtual void ReleaseSelf() => RenderPools.Manager?.CacheObject((PoolType)poolType, this);

    // ---- what other render objects ask ----------------------------------------------------------------

    /// <summary>The model's world position; before the model arrives, the position it was created at.</summary>
    public Vector3 GetPosition() => thisTransform?.Position ?? initPos;

    /// <summary>The model's compass heading; before the model arrives, the heading it was created with.</summary>
    public float GetAngle() => thisTransform is null ? _initHeading : MathUtils.QuatToAngle(thisTransform.Rotation);

    public virtual bool CheckSelect(SceneObject? g) => g is not null && ReferenceEquals(g, thisSceneObject);

    public SceneObject? GetSelectObj() => thisSceneObject;
}

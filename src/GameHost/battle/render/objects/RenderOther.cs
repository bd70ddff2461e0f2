using System.Numerics;
using Engine.Scene;
using XvGame;

/// <summary>
/// A moving object of the battle (a missile or another scripted object). For now: a placeholder model that
/// goes straight to each synced position, and the circle, homing and effect requests kept as values.
/// </summary>
public class RenderOther : IRenderBase
{
    public int OwnerId;
    public SceneObject? thisSceneObject;
    public int poolType = RenderPool.other;
    public int team;
    public Vector3 nextPosition;
    public string? modelName;
    public bool IsAlreadySetNextPosition;
    public ComEffectPlayer? comEffect;
    public bool isTraceAndAutoRelease;
    public int traceTargetId;
    public Vector3 preTargetPos;
    public bool isCircle;
    public int targetId;
    public float angle;
    public float moveSpeed;
    public float scalar;
    public (float X, float Z, float Speed, int TracerId) circleData;

    public int TickCount { get; private set; }

    public void Init(int id, string? model, Vector3 pos, float angle, float movespeed, int team, float scalar)
    {
        OnInitStart();
        OwnerId = id;
        modelName = model;
        this.angle = angle;
        moveSpeed = movespeed;
        this.team = team;
        this.scalar = scalar;
        nextPosition = pos;
        thisSceneObject = PlaceholderModel.Create(model ?? "other_" + id, pos, angle, RootType.Missile, "Missile");
        comEffect = new ComEffectPlayer(thisSceneObject, this);
        OnInitEnd();
    }

    protected virtual void OnInitStart()
    {
    }

    protected virtual void OnInitEnd()
    {
    }

    public virtual void Tick(float tDeltaTime)
    {
        TickCount++;
        comEffect?.Tick(tDeltaTime);
        if (IsAlreadySetNextPosition && thisSceneObject is not null) thisSceneObject.Transform.Position = nextPosition;
    }

    public void Release()
    {
        PlaceholderModel.Destroy(ref thisSceneObject);
        comEffect?.Release();
        comEffect = null;
        preTargetPos = Vector3.Zero;
        ReleaseSelf();
    }

    protected virtual void ReleaseSelf()
    {
    }

    public void SetNextPosition(Vector3 position)
    {
        nextPosition = position;
        IsAlreadySetNextPosition = true;
    }

    public void SetRotation(float angle)
    {
        this.angle = angle;
        if (thisSceneObject is not null) thisSceneObject.Transform.Rotation = Transform.FromEuler(new Vector3(0, angle, 0));
    }

    public void SetCircileInitData(float x, float z, float speed, int tracerId)
    {
        isCircle = true;
        targetId = tracerId;
        circleData = (x, z, speed, tracerId);
        IsAlreadySetNextPosition = true;
    }

    public void TraceAndAutoRelease(int target, Vector3 hitPos)
    {
        isTraceAndAutoRelease = true;
        traceTargetId = target;
        preTargetPos = hitPos;
    }

    public void StartEffect(int effectId) => comEffect?.StartEffect(effectId, 0, 0, 0, null, -1, false);

    public void StopEffect(int effectId) => comEffect?.StopEffect(effectId);

    public void ShowBlood(bool show)
    {
    }

    public Vector3 GetPosition() => thisSceneObject?.Transform.Position ?? nextPosition;

    public float GetAngle() => thisSceneObject is null ? angle : PlaceholderModel.YawOf(thisSceneObject);

    public virtual bool CheckSelect(SceneObject? g) => g is not null && ReferenceEquals(g, thisSceneObject);

    public SceneObject? GetSelectObj() => thisSceneObject;
}

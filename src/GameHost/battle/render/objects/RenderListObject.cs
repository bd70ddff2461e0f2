using System.Numerics;
using Engine.Scene;
using GameHost.BattleLogic;
using GameHost.BattleLogic.Actors;

namespace GameHost.BattleRender.Objects;

/// <summary>
/// What the objects kept in the manager's lists share (scene effects by id, battle texts without one): a
/// pooled model, placed and hooked under its scene root when it arrives (between the two initialisation
/// hooks), its pool type and the subclass's parameter.
/// </summary>
public abstract class RenderListObject : PooledRenderModel
{
    public object? param;
    public Vector3 position;

    protected RenderListObject() : base(RenderPool.other)
    {
    }

    protected override Vector3 ModelPosition => position;

    /// <summary>Starts the model load; the model is placed at <paramref name="pos"/> with <paramref name="rotation"/> when it arrives.</summary>
    protected void InitModel(string? model, Vector3 pos, Quaternion rotation, Vector3 scale, RootType rootType, string? layerName, int pool, object? param)
    {
        isInit = false;
        this.param = param;
        poolType = pool;
        position = pos;
        OnInitStart();
        LoadModel(model, pool, rotation, scale, rootType, layerName);
    }

    /// <summary>The yaw form: <paramref name="angle"/> compass degrees about the vertical axis.</summary>
    protected static Quaternion Yaw(float angle) => MathUtils.AngleToQuat(angle);

    /// <summary>The rotation form: a quaternion given as (x, y, z, w).</summary>
    protected static Quaternion Rotation(Vector4 q) => new(q.X, q.Y, q.Z, q.W);

    protected override void OnModelPlaced() => OnInitEnd();

    protected virtual void OnInitStart()
    {
    }

    protected virtual void OnInitEnd()
    {
    }

    public virtual void Tick(float tDeltaTime)
    {
    }

    /// <summary>Gives the model back; the object goes back to its pool unless its model was still loading.</summary>
    public virtual void Release()
    {
        if (loadHandler is not { } ticket) return;
        RenderPools.Manager?.CacheSceneObject(ticket);
        isInit = false;
        if (ticket.isLoad) return;
        loadHandler = null;
        thisSceneObject = null;
        thisTransform = null;
        ReleaseSelf();
    }

    protected virtual void ReleaseSelf()
    {
    }
}

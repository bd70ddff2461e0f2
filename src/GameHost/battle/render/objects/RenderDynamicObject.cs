using System.Numerics;
using Engine.Scene;
using GameHost.BattleLogic.Actors;
using GameHost.Framework.Pool;

namespace GameHost.BattleRender.Objects;

/// <summary>A static prop of the battle scene, placed from the scripts' prop list and kept by id; its model comes from the prop pool.</summary>
public class RenderDynamicObject : PooledRenderModel
{
    public int id;

    private Vector3 _position;

    public RenderDynamicObject() : base(RenderPool.dynamicObjects)
    {
    }

    protected override Vector3 ModelPosition => _position;

    public virtual void Init(int id, string? model, Vector3 pos, Vector4 rotation, Vector3 scale, string? layerName, RootType rootType, int pool)
    {
        isInit = false;
        this.id = id;
        _position = pos;
        LoadModel(model, pool, new Quaternion(rotation.X, rotation.Y, rotation.Z, rotation.W), scale, rootType, layerName);
    }

    /// <summary>Gives the model back (also while it loads: its arrival is then never seen) and the prop to its pool.</summary>
    public virtual void Release()
    {
        if (loadHandler is { } ticket)
        {
            RenderPools.Manager?.CacheSceneObject(ticket);
            loadHandler = null;
            ReleaseSelf();
        }
        isInit = false;
    }

    protected virtual void ReleaseSelf()
    {
        thisSceneObject = null;
        thisTransform = null;
        RenderPools.Manager?.CacheObject((PoolType)poolType, this);
    }
}

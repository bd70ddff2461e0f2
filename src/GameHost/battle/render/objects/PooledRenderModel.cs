using System.Numerics;
using Engine.Scene;
using GameHost.BattleLogic;
using GameHost.BattleLogic.Actors;
using GameHost.Framework;
using GameHost.Framework.Pool;

namespace GameHost.BattleRender.Objects;

/// <summary>
/// A render object whose model comes from a pool: the load starts with where the model goes (rotation, scale,
/// scene root and layer; the position is read when the model arrives), and the arriving model is placed and
/// hooked under its root before <see cref="OnModelPlaced"/> runs.
/// </summary>
public abstract class PooledRenderModel
{
    public SceneObject? thisSceneObject;
    public Transform? thisTransform;
    public string? modelName;
    public int poolType;
    public PoolManager.LoadHandler? loadHandler;
    public bool isInit;

    private Quaternion _rotation;
    private Vector3 _scale;
    private RootType _rootType;
    private string? _layerName;
    private readonly Action<SceneObject> _onModelLoaded;

    protected PooledRenderModel(int pool)
    {
        poolType = pool;
        _onModelLoaded = OnModelLoaded;
    }

    /// <summary>Where the model stands when it arrives.</summary>
    protected abstract Vector3 ModelPosition { get; }

    /// <summary>Starts loading the model from the pool; it may arrive within this call.</summary>
    protected void LoadModel(string? model, int pool, Quaternion rotation, Vector3 scale, RootType rootType, string? layerName)
    {
        modelName = model;
        poolType = pool;
        _rotation = rotation;
        _scale = scale;
        _rootType = rootType;
        _layerName = layerName;
        loadHandler = RenderPools.Manager?.LoadSceneObject((PoolType)pool, ResourceManager.GetMainBundleName(model ?? string.Empty), _onModelLoaded);
    }

    private void OnModelLoaded(SceneObject g)
    {
        thisSceneObject = g;
        thisTransform = g.Transform;
        thisTransform.Position = ModelPosition;
        thisTransform.Rotation = _rotation;
        thisTransform.LocalScale = _scale;
        ActorFactory.SetObjectInfo(g.Name, g, _rootType, _layerName);
        OnModelPlaced();
        isInit = true;
    }

    /// <summary>The model arrived and stands in place; the object counts as initialised after this.</summary>
    protected virtual void OnModelPlaced()
    {
    }
}

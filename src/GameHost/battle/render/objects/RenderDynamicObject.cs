using System.Numerics;
using Engine.Scene;
using XvGame;

/// <summary>A static prop of the battle scene, placed from the scripts' prop list and kept by id; its model comes from the prop pool.</summary>
public class RenderDynamicObject
{
    public SceneObject? thisSceneObject;
    public Transform? thisTransform;
    public string? modelName;
    public int poolType = RenderPool.dynamicObjects;
    public PoolManager.LoadHandler? loadHandler;
    public bool isInit;
    public int id;

    private Vector3 _position;
    private Quaternion _rotation;
    private Vector3 _scale;
    private RootType _rootType;
    private string? _layerName;
    private readonly Action<SceneObject> _onModelLoaded;

    public RenderDynamicObject() => _onModelLoaded = OnModelLoaded;

    public virtual void Init(int id, string? model, Vector3 pos, Vector4 rotation, Vector3 scale, string? layerName, RootType rootType, int pool)
    {
        isInit = false;
        modelName = model;
        this.id = id;
        poolType = pool;
        _position = pos;
        _rotation = new Quaternion(rotation.X, rotation.Y, rotation.Z, rotation.W);
        _scale = scale;
        _rootType = rootType;
        _layerName = layerName;
        loadHandler = RenderPools.Manager?.LoadSceneObject((PoolType)pool, ResourceManager.GetMainBundleName(model ?? string.Empty), _onModelLoaded);
    }

    private void OnModelLoaded(SceneObject g)
    {
        thisSceneObject = g;
        thisTransform = g.Transform;
        thisTransform.Position = _position;
        thisTransform.LocalScale = _scale;
        thisTransform.Rotation = _rotation;
        ActorFactory.SetObjectInfo(g.Name, g, _rootType, _layerName);
        isInit = true;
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

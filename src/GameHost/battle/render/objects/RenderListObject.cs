using System.Numerics;
using Engine.Scene;
using XvGame;

/// <summary>
/// What the objects kept in the manager's lists share (scene effects by id, battle texts without one): a
/// pooled model, placed and hooked under its scene root when it arrives (between the two initialisation
/// hooks), its pool type and the subclass's parameter.
/// </summary>
public abstract class RenderListObject
{
    public SceneObject? thisSceneObject;
    public Transform? thisTransform;
    public string? modelName;
    public int poolType = RenderPool.other;
    public PoolManager.LoadHandler? loadHandler;
    public bool isInit;
    public object? param;
    public Vector3 position;

    private Quaternion _rotation;
    private Vector3 _scale;
    private RootType _rootType;
    private string? _layerName;
    private readonly Action<SceneObject> _onModelLoaded;

    protected RenderListObject() => _onModelLoaded = OnModelLoaded;

    /// <summary>Starts the model load; the model is placed at <paramref name="pos"/> with <paramref name="rotation"/> when it arrives.</summary>
    protected void InitModel(string? model, Vector3 pos, Quaternion rotation, Vector3 scale, RootType rootType, string? layerName, int pool, object? param)
    {
        isInit = false;
        this.param = param;
        poolType = pool;
        position = pos;
        _rotation = rotation;
        _scale = scale;
        _rootType = rootType;
        _layerName = layerName;
        OnInitStart();
        modelName = model;
        loadHandler = RenderPools.Manager?.LoadSceneObject((PoolType)pool, ResourceManager.GetMainBundleName(model ?? string.Empty), _onModelLoaded);
    }

    /// <summary>The yaw form: <paramref name="angle"/> compass degrees about the vertical axis.</summary>
    protected static Quaternion Yaw(float angle) => MathUtils.AngleToQuat(angle);

    /// <summary>The rotation form: a quaternion given as (x, y, z, w).</summary>
    protected static Quaternion Rotation(Vector4 q) => new(q.X, q.Y, q.Z, q.W);

    private void OnModelLoaded(SceneObject g)
    {
        thisSceneObject = g;
        thisTransform = g.Transform;
        thisTransform.Position = position;
        thisTransform.Rotation = _rotation;
        thisTransform.LocalScale = _scale;
        ActorFactory.SetObjectInfo(g.Name, g, _rootType, _layerName);
        OnInitEnd();
        isInit = true;
    }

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

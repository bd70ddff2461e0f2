using System.Numerics;
using Engine.Scene;
using XvGame;

/// <summary>
/// What the objects kept in the manager's lists share (scene effects by id, battle texts without one): a
/// model placed under its scene root, its pool type and the subclass's parameter; a placeholder model for now.
/// </summary>
public abstract class RenderListObject
{
    public SceneObject? thisSceneObject;
    public string? modelName;
    public int poolType = RenderPool.other;
    public bool isInit;
    public object? param;
    public Vector3 position;

    /// <summary>Places the model (yaw form) between the two initialisation hooks.</summary>
    protected void InitModel(string placeholderName, string? model, Vector3 pos, float angle, Vector3 scale, RootType rootType, string? layerName, int pool, object? param)
    {
        modelName = model;
        poolType = pool;
        this.param = param;
        position = pos;
        OnInitStart();
        thisSceneObject = PlaceholderModel.Create(placeholderName, pos, angle, rootType, layerName);
        if (thisSceneObject is not null) thisSceneObject.Transform.LocalScale = scale;
        isInit = true;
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
    }

    public virtual void Release()
    {
        PlaceholderModel.Destroy(ref thisSceneObject);
        isInit = false;
        ReleaseSelf();
    }

    protected virtual void ReleaseSelf()
    {
    }
}

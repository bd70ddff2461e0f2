using System.Numerics;
using Engine.Scene;
using XvGame;

/// <summary>Base of the render objects kept in the manager's id list (scene effects); a placeholder model for now.</summary>
public class RenderIdOther
{
    public SceneObject? thisSceneObject;
    public string? modelName;
    public int poolType = RenderPool.other;
    public bool isInit;
    public object? param;
    public int id;
    public Vector3 position;

    /// <summary>The manager's render step in which the object was created.</summary>
    internal long CreatedInStep { get; set; }

    public virtual void Init(int id, string? model, Vector3 pos, float angle, Vector3 scale, RootType rootType, string? layerName, int pool, object? param)
    {
        this.id = id;
        modelName = model;
        poolType = pool;
        this.param = param;
        position = pos;
        OnInitStart();
        thisSceneObject = PlaceholderModel.Create(model ?? "effect_" + id, pos, angle, rootType, layerName);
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

using System.Numerics;
using Engine.Scene;
using XvGame;

/// <summary>A static prop of the battle scene, kept by id; for now a placeholder model.</summary>
public class RenderDynamicObject
{
    public SceneObject? thisSceneObject;
    public string? modelName;
    public int poolType = RenderPool.dynamicObjects;
    public bool isInit;
    public int id;
    public Vector3 position;
    public Quaternion rotation;
    public Vector3 scale;

    public virtual void Init(int id, string? model, Vector3 pos, Vector4 rotation, Vector3 scale, string? layerName, RootType rootType, int pool)
    {
        this.id = id;
        modelName = model;
        poolType = pool;
        position = pos;
        this.rotation = new Quaternion(rotation.X, rotation.Y, rotation.Z, rotation.W);
        this.scale = scale;
        // The props' scene root exists only once the scene is bound; without it they are kept without a model.
        if (Battle.Instance().sceneinfor?.Dynamicobjects is not null || rootType != RootType.DynamicObjects)
            thisSceneObject = PlaceholderModel.Create(model ?? "prop_" + id, pos, 0, rootType, layerName);
        isInit = true;
    }

    public virtual void Release()
    {
        PlaceholderModel.Destroy(ref thisSceneObject);
        isInit = false;
    }
}

using System.Numerics;
using GameHost.BattleLogic.Actors;

namespace GameHost.BattleRender.Objects;

/// <summary>Base of the render objects kept in the manager's id list (scene effects); the same id may occur more than once.</summary>
public class RenderIdOther : RenderListObject
{
    public int id;

    /// <summary>The manager's render step in which the object was created.</summary>
    internal long CreatedInStep { get; set; }

    public virtual void Init(int id, string? model, Vector3 pos, float angle, Vector3 scale, RootType rootType, string? layerName, int pool, object? param)
    {
        this.id = id;
        InitModel(model, pos, Yaw(angle), scale, rootType, layerName, pool, param);
    }

    public virtual void Init(int id, string? model, Vector3 pos, Vector4 rotation, Vector3 scale, RootType rootType, string? layerName, int pool, object? param)
    {
        this.id = id;
        InitModel(model, pos, Rotation(rotation), scale, rootType, layerName, pool, param);
    }
}

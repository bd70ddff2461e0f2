/*
 * Turns a compass angle or a four-number rotation into one quaternion, then hands everything to
 * the inherited InitModel, which starts the pooled model load.
 */
using System.Numerics;
using GameHost.BattleLogic.Actors;

namespace GameHost.BattleRender.Objects;

/// <summary>Base of the render objects kept in the manager's no-id list (battle texts).</summary>
public class RenderNoIdOther : RenderListObject
{
    public virtual void Init(string? model, Vector3 pos, float angle, Vector3 scale, RootType rootType, string? layerName, int pool, object? param) =>
        InitModel(model, pos, Yaw(angle), scale, rootType, layerName, pool, param);

    /// <summary>
    /// The components are passed on in x, y, z, w order without normalising here; (0, 0, 0, 1)
    /// means no turn.
    /// </summary>
    public virtual void Init(string? model, Vector3 pos, Vector4 rotation, Vector3 scale, RootType rootType, string? layerName, int pool, object? param) =>
        InitModel(model, pos, Rotation(rotation), scale, rootType, layerName, pool, param);
}

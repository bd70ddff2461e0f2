using System.Numerics;
using Engine;
using Engine.Scene;
using XvGame;

/// <summary>
/// Stands in for a pooled model until models load from bundles: an empty scene object under the render
/// object's root, placed where the object is. No object is made without a running engine.
/// </summary>
internal static class PlaceholderModel
{
    public static SceneObject? Create(string? name, Vector3 position, float yawDegrees, RootType root, string? layer = null)
    {
        if (EngineRuntime.TryCurrent is null) return null;
        var model = new SceneObject(name ?? "model");
        // Layer names come with the package's layer table; a placeholder without them stays on its layer.
        ActorFactory.SetObjectInfo(model.Name, model, root, Layers.NameToLayer(layer ?? string.Empty) >= 0 ? layer : null);
        model.Transform.Position = position;
        model.Transform.Rotation = Transform.FromEuler(new Vector3(0, yawDegrees, 0));
        return model;
    }

    public static void Destroy(ref SceneObject? model)
    {
        if (model is not null && model.IsAlive) SceneObject.Destroy(model);
        model = null;
    }

    /// <summary>Compass degrees of a rotation (0 = +Z, 90 = +X).</summary>
    public static float YawOf(SceneObject? model)
    {
        if (model is null) return 0;
        var forward = model.Transform.Forward;
        var degrees = MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;
        return degrees < 0 ? degrees + 360f : degrees;
    }
}

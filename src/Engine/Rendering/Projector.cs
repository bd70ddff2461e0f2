using System.Numerics;
using Engine.Scene;

namespace Engine.Rendering;

/// <summary>
/// Lays its material over the renderers inside its frustum (a light's shadow, a decal): a frustum like a
/// camera's, from its object's transform, sparing the layers of <see cref="IgnoreLayers"/>.
/// </summary>
public sealed class Projector : Component
{
    public Material? Material { get; set; }

    public bool Orthographic { get; set; }

    public float OrthographicSize { get; set; } = 10f;

    public float FieldOfView { get; set; } = 60f;

    public float AspectRatio { get; set; } = 1f;

    public float NearClipPlane { get; set; } = 0.1f;

    public float FarClipPlane { get; set; } = 100f;

    /// <summary>Bit n set: renderers on layer n receive nothing.</summary>
    public int IgnoreLayers { get; set; }

    /// <summary>World to projector clip space (row vectors), depth in [-1, 1].</summary>
    public Matrix4x4 ViewProjectionMatrix
    {
        get
        {
            var view = Matrix4x4.CreateTranslation(-Transform.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Transform.Rotation));
            float n = NearClipPlane, f = FarClipPlane, range = MathF.Max(1e-6f, f - n);
            return view * LensMatrix.Create(Orthographic, OrthographicSize, AspectRatio, FieldOfView, n, f, range);
        }
    }

    public bool Receives(int layer) => (uint)layer >= 32 || (IgnoreLayers & (1 << layer)) == 0;

    protected internal override void OnEnable() => EngineRuntime.Current.Rendering.Add(this);

    protected internal override void OnDisable() => EngineRuntime.TryCurrent?.Rendering.Remove(this);

    protected internal override void OnDestroyed() => EngineRuntime.TryCurrent?.Rendering.Remove(this);
}

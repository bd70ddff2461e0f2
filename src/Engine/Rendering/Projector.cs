using System.Numerics;
using Engine.Scene;

namespace Engine.Rendering;

/// <summary>
/// Lays its material over the renderers inside its frustum (a light's shadow, a decal): a frustum like a
/// camera's, from its object's transform, sparing the layers of <see cref="IgnoreLayers"/>.
/// </summary>
public sealed class Projector : Component
{
    // Serialized, so that a template can make a projector whole (the lock circle's ring).
    [SerializedField] private Material? _material;
    [SerializedField] private bool _orthographic;
    [SerializedField] private float _orthographicSize = 10f;
    [SerializedField] private float _fieldOfView = 60f;
    [SerializedField] private float _aspectRatio = 1f;
    [SerializedField] private float _nearClipPlane = 0.1f;
    [SerializedField] private float _farClipPlane = 100f;
    [SerializedField] private int _ignoreLayers;

    public Material? Material { get => _material; set => _material = value; }

    public bool Orthographic { get => _orthographic; set => _orthographic = value; }

    public float OrthographicSize { get => _orthographicSize; set => _orthographicSize = value; }

    public float FieldOfView { get => _fieldOfView; set => _fieldOfView = value; }

    public float AspectRatio { get => _aspectRatio; set => _aspectRatio = value; }

    public float NearClipPlane { get => _nearClipPlane; set => _nearClipPlane = value; }

    public float FarClipPlane { get => _farClipPlane; set => _farClipPlane = value; }

    /// <summary>Bit n set: renderers on layer n receive nothing.</summary>
    public int IgnoreLayers { get => _ignoreLayers; set => _ignoreLayers = value; }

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

    protected internal override void OnEnable() => Runtime.Rendering.Add(this);

    protected internal override void OnDisable() => RuntimeOrNull?.Rendering.Remove(this);

    protected internal override void OnDestroyed() => RuntimeOrNull?.Rendering.Remove(this);
}

using System.Numerics;
using Engine.Scene;

namespace Engine.Rendering;

/// <summary>
/// Draws a mesh at its object's transform. A static mesh may carry baked light: the index of its scene
/// light map and where its second texture-coordinate set falls in it (scale x, y, offset z, w).
/// </summary>
public sealed class MeshRenderer : Renderer
{
    [SerializedField] private Mesh? _mesh;
    [SerializedField] private int _lightMapSlot = -1;
    [SerializedField] private Vector4 _lightMapUvTransform = new(1, 1, 0, 0);

    public Mesh? Mesh
    {
        get => _mesh;
        set => _mesh = value;
    }

    /// <summary>The slot of <see cref="RenderRegistry.LightMaps"/> this mesh is lit by; -1 (or a slot without texture) for none.</summary>
    public int LightMapSlot
    {
        get => _lightMapSlot;
        set => _lightMapSlot = value;
    }

    public Vector4 LightMapUvTransform
    {
        get => _lightMapUvTransform;
        set => _lightMapUvTransform = value;
    }

    public override Mesh? RenderMesh => _mesh;
}

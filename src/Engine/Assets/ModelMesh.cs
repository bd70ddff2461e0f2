using Engine.Rendering;

namespace Engine.Assets;

/// <summary>A model's mesh: its geometry, one sub-mesh per primitive, and the material of each sub-mesh.</summary>
public sealed record ModelMesh(Mesh Mesh, int[] Materials);

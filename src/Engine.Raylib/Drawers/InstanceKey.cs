using Engine.Rendering;

namespace Engine.RaylibBackend;

/// <summary>
/// What items must share to be drawn by one instanced draw of their kind's drawer: the sub-mesh, the number of
/// bones each instance brings (0 unskinned) and everything the material's draw sets besides the matrices.
/// </summary>
internal readonly record struct InstanceKey(Mesh Mesh, int SubMesh, int Bones, SurfaceState Surface);

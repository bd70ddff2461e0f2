using System.Numerics;

namespace Engine.Assets;

/// <summary>
/// One node of a model's tree: its name, parent (-1 for a root), placement and what it shows; a static mesh
/// with baked light also names its scene light map (-1: none) and where its second UV set falls in it. A holder
/// is a root that stands for the object the model is built under (its clips animate that object itself, as a
/// camera's shots animate the camera): it gets no object of its own and its children hang from that object.
/// </summary>
public sealed record ModelNode(string Name, int Parent, Vector3 Position, Quaternion Rotation, Vector3 Scale, int Mesh, int Skin,
    int LightMapSlot = -1, Vector4? LightMapUvTransform = null, bool Holder = false);

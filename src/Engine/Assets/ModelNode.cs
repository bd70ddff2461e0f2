using System.Numerics;

namespace Engine.Assets;

/// <summary>One node of a model's tree: its name, parent (-1 for a root), placement and what it shows.</summary>
public sealed record ModelNode(string Name, int Parent, Vector3 Position, Quaternion Rotation, Vector3 Scale, int Mesh, int Skin);

using System.Numerics;

namespace Engine.Assets;

/// <summary>A skeleton: the nodes that are its bones, in the order vertices name them, and their inverse bind matrices.</summary>
public sealed record ModelSkin(int[] Joints, Matrix4x4[] InverseBindMatrices);

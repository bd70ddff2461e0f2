using System.Numerics;

namespace Engine.Scene;

/// <summary>One stored transform's local placement in a <see cref="PoseBlock"/>, with its object's liveness beside it.</summary>
internal struct BoneLocal
{
    public Quaternion Rotation;
    public Vector3 Position;
    public Vector3 Scale;

    /// <summary>False once the object is destroyed or queued for destruction.</summary>
    public bool Alive;
}

using System.Numerics;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.Tests.Rendering;

/// <summary>Takes the pose the scene holds when the frame's palettes are made (a destruction the frame queued happens after).</summary>
internal sealed class PoseTaker : Component
{
    public SkinnedMeshRenderer? Body;
    public Matrix4x4[] Pose = [];

    protected internal override void OnAfterFrame() => Pose = SkinnedPose.Of(Body!);
}

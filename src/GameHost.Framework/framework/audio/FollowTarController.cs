using Engine.Scene;

namespace GameHost.Framework.Audio;

/// <summary>Keeps its object at the world position of the target, after every frame.</summary>
public sealed class FollowTarController : Component
{
    public Transform? tar;

    protected override void OnAfterFrame()
    {
        if (tar is not null && tar.SceneObject.IsAlive) Transform.Position = tar.Position;
    }
}

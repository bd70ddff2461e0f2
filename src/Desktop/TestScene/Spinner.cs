using System.Numerics;
using Engine.Scene;

namespace Desktop.TestScene;

/// <summary>Turns its object about the world's up axis.</summary>
public sealed class Spinner : Component
{
    public float DegreesPerSecond { get; set; } = 40f;

    protected override void OnFrame() =>
        Transform.Rotate(new Vector3(0, DegreesPerSecond * Runtime.Clock.FrameTime, 0));
}

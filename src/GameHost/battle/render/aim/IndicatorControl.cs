using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Scene;
using GameHost.BattleLogic;

namespace GameHost.BattleRender.Aim;

/// <summary>A timed ground indicator (circle, sector or rectangle placement) that destroys its object when its life runs out.</summary>
public sealed class IndicatorControl : Component
{
    /// <summary>Seconds of life left.</summary>
    public float hasPassedTime;

    public void InitCircle(Vector3 position, float radius, float lastTime)
    {
        Transform.Position = new Vector3(position.X, 0, position.Z);
        Transform.LocalScale = Vector3.One * (radius * 0.2f);
        hasPassedTime = lastTime;
    }

    /// <summary>The sector's material gets "_Angle" in whole degrees of the 16-bit angle (65535 a full turn).</summary>
    public void InitSector(Vector3 position, float radius, Quaternion rotation, ushort angle, float lastTime)
    {
        Transform.Position = new Vector3(position.X, 0, position.Z);
        Transform.Rotation = rotation;
        Transform.LocalScale = Vector3.One * (radius * 0.2f);
        SceneObject.GetComponent<MeshRenderer>()?.Material?.SetFloat("_Angle", angle * 360 / 65535);
        hasPassedTime = lastTime;
    }

    public void InitRect1(Vector3 position, float width, float height, Quaternion rotation, float lastTime)
    {
        Transform.Position = new Vector3(position.X, 0, position.Z);
        Transform.Rotation = rotation;
        Transform.LocalScale = new Vector3(width * 0.1f, 0.1f, height * 0.1f);
        hasPassedTime = lastTime;
    }

    /// <summary>A rectangle reaching out from the position along the angle (degrees) by half its diagonal.</summary>
    public void InitRect2(Vector3 position, float width, float height, float angle, float lastTime)
    {
        Transform.LocalScale = new Vector3(width * 0.1f, 0, height * 0.1f);
        Transform.Position = new Vector3(position.X, 0.1f, position.Z) + MathUtils.DecomposeAngle(angle) * (new Vector2(width, height).Length() / 2);
        Transform.Rotation = MathUtils.AngleToQuat(angle);
        hasPassedTime = lastTime;
    }

    protected override void OnFrame()
    {
        if (hasPassedTime < 0) SceneObject.Destroy(SceneObject);
        else hasPassedTime -= Runtime.Clock.FrameTime;
    }
}

/*
 * Reads the arguments of each camera command and passes them to MainCamera, doing nothing to the
 * view when there is none. Most handlers read first, so a bad number fails the command even
 * without a camera; ResetCameraPosition and SetCameraState skip their read in that case, because
 * the null-conditional call does not evaluate its arguments.
 */
using GameHost.BattleRender.Objects;
using GameHost.LuaBridge.Tables;
using Scripting;
using static GameHost.BattleRender.RenderCommandReader;
using K = GameHost.BattleRender.CommandKeys;

namespace GameHost.BattleRender;

/// <summary>The main camera's commands: its place, animations, shaking, following and opera mode.</summary>
public partial class RenderManager
{
    // 36
    [LuaHidden]
    public void ChangeMainRenderCameraPosbyLerp(ScriptTable data)
    {
        var position = Vec3(data, K.Position);
        var speed = Float(data, K.Speed);
        if (MainCamera is not { } camera) return;
        camera.targetPos = position;
        // A speed of -1 or less keeps the camera's present lerpSpeed; 0 is a real value and is
        // stored.
        if (speed > -1) camera.lerpSpeed = speed;
    }

    // 37
    [LuaHidden]
    public void SetMainCameraAnimation(ScriptTable data)
    {
        var clip = Text(data, K.Param1);
        var delay = Float(data, K.Param2);
        if (MainCamera is not { } camera) return;
        // A delay of -1 or less changes the animation at once. Any other, 0 included, only stores
        // the clip and the delay on the camera and raises its delay flag.
        if (delay <= -1)
        {
            camera.ChangeAnimation(clip);
            // Drops the flag that an earlier delayed command may have left raised.
            camera.m_isDelay = false;
            return;
        }
        camera.currentPlayName = clip;
        camera.maxDelayTime = delay;
        camera.m_isDelay = true;
    }

    // 38
    [LuaHidden]
    public void SetShockScreenMainCamera(ScriptTable data)
    {
        // Read only as a check: a missing or non-numeric receiver fails the command before the
        // camera shakes.
        Number(data, K.receiver);
        MainCamera?.SetShockScreen();
    }

    // 40
    [LuaHidden]
    public void ChangeCameraPosition(ScriptTable data)
    {
        // A missing or malformed vector is logged and its unread components are 0, so the move
        // still goes ahead with those zeros.
        var position = Vec3(data, K.Position);
        var time = Float(data, K.Time);
        var rotation = Vec3(data, K.Rotation);
        MainCamera?.MoveCamera(position, rotation, time);
    }

    // 41
    [LuaHidden]
    public void ResetCameraPosition(ScriptTable data) => MainCamera?.ResetCamera(Float(data, K.Time));

    // 42
    [LuaHidden]
    public void FollowCamera(ScriptTable data)
    {
        var id = Int(data, K.id);
        var offset = Vec3(data, K.Position);
        var rotation = Vec3(data, K.Rotation);
        MainCamera?.FollowObject(id, offset, rotation);
    }

    // 43
    [LuaHidden]
    public void SetCameraState(ScriptTable data) => MainCamera?.StartOperaMode(Bool(data, K.Param1));

    // 48
    [LuaHidden]
    public void AddMainCamera(ScriptTable data)
    {
        // Neither vector is used; reading them logs a malformed one, and the camera is created all
        // the same.
        Vec3(data, K.cameraPosition);
        Vec4(data, K.cameraRotation);
        CreateCamera<RenderCamera>(CameraType.mianCamera, RenderPool.other);
    }

    // 50
    [LuaHidden]
    public void ShakeCameraAction(ScriptTable data)
    {
        // Read before the camera check, so a bad Time fails the command before the shake flag is
        // touched.
        var time = Float(data, K.Time);
        if (MainCamera is not { } camera) return;
        camera.isshakeCamera = true;
        camera.shakeTime = time;
    }
}

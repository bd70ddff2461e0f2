using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Core;
using Engine.Rendering;
using Engine.Scene;
using Engine.Tweening;
using GameHost.BattleLogic;

namespace GameHost.BattleRender.Objects;

/// <summary>
/// Drives the scene's main camera in a battle: tweened moves and the reset to where it started, following a
/// unit, trap or missile at an offset, camera clips at once or after a delay, restarting its shock tween, and
/// the viewport shake. Follow and shake run in opera mode (script control); delayed clips count outside it.
/// </summary>
public class RenderCamera : IRenderBase
{
    public SceneObject? thisSceneObject;
    public Transform? thisTransform;
    public Vector3 targetPos;
    public float lerpSpeed = 1.5f;
    public CameraType type;
    public float Delaytime;
    public string? currentPlayName;
    public bool m_isDelay;
    public float maxDelayTime;
    public bool isOperaMode;
    public Vector3 initPos;
    public Quaternion initRotation = Quaternion.Identity;
    public bool isFollow;
    public Vector3 deltaPos;
    public int followId;
    public float shakeLevel = 3;
    public float setShakeTime = 2;
    public float shakeFps = 45;
    public bool isshakeCamera;
    public float fps;
    public float shakeTime;
    public float frameTime;
    public float shakeDelta = 0.005f;
    public Camera? mainCamera;

    // The runtime of the battle camera, or of the view's own object.
    private EngineRuntime? OwnRuntime => mainCamera?.Runtime ?? thisTransform?.SceneObject.Runtime;

    private static RenderManager? Manager => Battle.Instance().RenderManager;

    /// <summary>
    /// Binds the controller. The camera keeps the rotation it has (a valid one), and that is also where
    /// <see cref="ResetCamera"/> returns to: the all-zero quaternion the game starts from is no rotation at all.
    /// </summary>
    public virtual void Init(CameraType type)
    {
        this.type = type;
        if (type == CameraType.mianCamera) thisSceneObject = Camera.Main?.SceneObject;
        thisTransform = thisSceneObject?.Transform;
        initPos = thisTransform?.Position ?? Vector3.Zero;
        initRotation = thisTransform?.Rotation ?? Quaternion.Identity;
        isshakeCamera = false;
        mainCamera = thisSceneObject?.GetComponent<Camera>();
        fps = shakeFps;
        shakeTime = setShakeTime;
        frameTime = 0.03f;
        shakeDelta = 0.005f;
    }

    public virtual void Tick(float tDeltaTime)
    {
        if (!isOperaMode)
        {
            if (!m_isDelay) return;
            Delaytime += tDeltaTime;
            if (Delaytime <= maxDelayTime) return;
            ChangeAnimation(currentPlayName);
            m_isDelay = false;
            Delaytime = 0;
            return;
        }
        if (isFollow && thisTransform is not null && Manager?.GetRender(followId) is { } followed)
            thisTransform.Position = followed.GetPosition() + deltaPos;
        if (isshakeCamera && shakeTime > 0 && OwnRuntime is { } runtime) Shake(runtime);
    }

    private void Shake(EngineRuntime runtime)
    {
        var frame = runtime.Clock.FrameTime;
        shakeTime -= frame;
        if (shakeTime <= 0)
        {
            if (mainCamera is not null) mainCamera.Rect = new Rect(0, 0, 1, 1);
            isshakeCamera = false;
            frameTime = 0.03f;
            shakeDelta = 0.005f;
            fps = shakeFps;
            shakeTime = setShakeTime;
            return;
        }
        frameTime += frame;
        if (frameTime <= 1f / fps) return;
        frameTime = 0;
        var random = runtime.Random;
        var x = shakeDelta * (shakeLevel * random.Value - 1);
        var y = shakeDelta * (shakeLevel * random.Value - 1);
        if (mainCamera is not null) mainCamera.Rect = new Rect(x, y, 1, 1);
    }

    public void MoveCamera(Vector3 pos, Vector3 rotation, float time)
    {
        isOperaMode = true;
        if (thisSceneObject is { } camera)
        {
            Tweens.PauseAll(camera);
            Tweens.Move(camera, pos, time);
            Tweens.Rotate(camera, rotation, time);
        }
        isFollow = false;
    }

    public void ResetCamera(float time)
    {
        isOperaMode = true;
        isFollow = false;
        if (thisSceneObject is not { } camera) return;
        Tweens.PauseAll(camera);
        Tweens.Move(camera, initPos, time);
        // The shortest way back: each angle ends within half a turn of where it starts.
        var from = Signed(camera.Transform.EulerAngles);
        var to = Transform.ToEuler(initRotation);
        var end = new Vector3(from.X + RenderOther.ShortestDifference(to.X, from.X), from.Y + RenderOther.ShortestDifference(to.Y, from.Y),
            from.Z + RenderOther.ShortestDifference(to.Z, from.Z));
        Tweens.Rotate(camera, end, time).From(new Vector4(from, 0));
    }

    private static Vector3 Signed(Vector3 euler) => new(Signed(euler.X), Signed(euler.Y), Signed(euler.Z));

    private static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    public void FollowObject(int id, Vector3 Delta, Vector3 rotation)
    {
        deltaPos = Delta;
        followId = id;
        isFollow = true;
        isOperaMode = true;
        if (thisTransform is null || Manager?.GetRender(id) is not { } followed) return;
        thisTransform.Position = followed.GetPosition() + Delta;
        thisTransform.EulerAngles = rotation;
    }

    public void StartOperaMode(bool mode)
    {
        isOperaMode = mode;
        if (thisSceneObject is not null) Tweens.PauseAll(thisSceneObject);
    }

    public void ChangeAnimation(string? name)
    {
        if (name is null || thisSceneObject?.GetComponent<ClipPlayer>() is not { } clips) return;
        if (clips.IsPlayingClip(name)) clips.Stop();
        clips.Play(name);
    }

    public void SetShockScreen() => thisSceneObject?.GetComponent<TweenAnimation>()?.Restart();

    public virtual void Release()
    {
        thisSceneObject = null;
        thisTransform = null;
    }

    public Vector3 GetPosition() => thisTransform?.Position ?? initPos;

    public float GetAngle() => thisTransform is null ? 0 : MathUtils.QuatToAngle(thisTransform.Rotation);

    public virtual bool CheckSelect(SceneObject? g) => g is not null && ReferenceEquals(g, thisSceneObject);

    public SceneObject? GetSelectObj() => thisSceneObject;
}

using System.Numerics;
using Engine.Scene;

/// <summary>
/// The controller of the battle's main camera. For now it keeps what the camera commands set; the camera
/// motion itself is not built yet.
/// </summary>
public class RenderCamera : IRenderBase
{
    public CameraType cameraType;
    public Vector3 targetPos;
    public float lerpSpeed;
    public string? currentPlayName;
    public string? playingAnimation;
    public float maxDelayTime;
    public bool m_isDelay;
    public bool isshakeCamera;
    public float shakeTime;
    public bool isOperaMode;
    public bool isShockScreen;
    public int followId = -1;
    public Vector3 followOffset;
    public Vector3 followRotation;
    public Vector3 position;
    public Vector3 eulerAngles;

    public int TickCount { get; private set; }

    public void Init(CameraType type) => cameraType = type;

    public void Tick(float tDeltaTime) => TickCount++;

    public void ChangeAnimation(string? name) => playingAnimation = name;

    public void SetShockScreen() => isShockScreen = true;

    public void MoveCamera(Vector3 pos, Vector3 rotation, float time)
    {
        position = pos;
        eulerAngles = rotation;
    }

    public void ResetCamera(float time)
    {
        position = Vector3.Zero;
        eulerAngles = Vector3.Zero;
    }

    public void FollowObject(int id, Vector3 offset, Vector3 rotation)
    {
        followId = id;
        followOffset = offset;
        followRotation = rotation;
    }

    public void StartOperaMode(bool state) => isOperaMode = state;

    public Vector3 GetPosition() => position;

    public float GetAngle() => eulerAngles.Y;

    public bool CheckSelect(SceneObject? g) => false;

    public SceneObject? GetSelectObj() => null;
}

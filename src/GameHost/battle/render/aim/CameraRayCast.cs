using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;

namespace GameHost.BattleRender.Aim;

/// <summary>
/// Turns a short tap on the screen into a ray cast from its camera and tells the nearest object hit:
/// "OnRayCastClick" with the hit point, or "OnRayCast2DClick" with the 2D point for an orthographic camera.
/// A tap is a press and release of the primary pointer at most 5 pixels apart, not over UI while
/// <see cref="IsCheckUGUI"/> is set.
/// </summary>
[Scripting.LuaBind]
public sealed class CameraRayCast : Component
{
    public const float TapSlop = 5f;
    public const string ClickMessage = "OnRayCastClick";
    public const string Click2DMessage = "OnRayCast2DClick";

    public Camera? CurrentCamera;
    public bool Is2D;
    public bool IsCheckUGUI = true;
    public int LastExecuteFrame = -1;
    public Vector3 cachedMousePosition;

    protected override void OnCreate()
    {
        CurrentCamera = SceneObject.GetComponent<Camera>();
        Is2D = CurrentCamera?.Orthographic ?? false;
    }

    protected override void OnAfterFrame()
    {
        var frame = Runtime.Clock.FrameCount;
        if (frame == LastExecuteFrame) return;
        LastExecuteFrame = frame;
        var input = Runtime.Input;
        if (PrimaryDown(input, out var down)) cachedMousePosition = new Vector3(down, 0);
        if (!PrimaryUp(input, out var up)) return;
        var p = new Vector3(up, 0);
        if (Vector3.Distance(cachedMousePosition, p) > TapSlop) return;
        if (IsCheckUGUI && UiRaycast.IsOverUi(Runtime, up)) return;
        Raycast(p);
    }

    /// <summary>Casts through the screen point and sends the click message to the nearest object hit.</summary>
    public void Raycast(Vector3 position)
    {
        var camera = CurrentCamera;
        if (camera is null) return;
        var rays = Runtime.Rays;
        if (Is2D)
        {
            var world = camera.ScreenToWorldPoint(position);
            var forward = camera.Transform.Forward;
            var hits2D = rays.CastAll2D(new Vector2(world.X, world.Y), new Vector2(forward.X, forward.Y));
            if (hits2D.Count > 0) hits2D[0].SceneObject.SendMessage(Click2DMessage, (object)hits2D[0].Point);
            return;
        }
        var hits = rays.CastAll(camera.ScreenPointToRay(position));
        if (hits.Count > 0) hits[0].SceneObject.SendMessage(ClickMessage, (object)hits[0].Point);
    }

    private static bool PrimaryDown(InputState input, out Vector2 position)
    {
        if (input.TouchCount > 0 && input.Touches[0].Phase == TouchPhase.Began)
        {
            position = input.Touches[0].Position;
            return true;
        }
        position = input.MousePosition;
        return input.GetMouseButtonDown(0);
    }

    private static bool PrimaryUp(InputState input, out Vector2 position)
    {
        if (input.TouchCount > 0 && input.Touches[0].Phase is TouchPhase.Ended or TouchPhase.Canceled)
        {
            position = input.Touches[0].Position;
            return true;
        }
        position = input.MousePosition;
        return input.GetMouseButtonUp(0);
    }
}

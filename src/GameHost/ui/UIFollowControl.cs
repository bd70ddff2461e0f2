using System.Numerics;
using Engine.Rendering;
using Engine.Scene;
using Scripting;

namespace GameHost.UI;

/// <summary>Keeps a UI element over a 3D target (health bars, name tags).</summary>
[LuaBind]
public class UIFollowControl : Component
{
    public Camera? sceneCamera;
    public Camera? uiCamera;
    public Transform? tar;
    public Vector3 scenePosOffset;
    private Transform? tr;

    protected override void OnCreate() => tr = Transform;

    public void OnInit(Camera sceneCamera, Camera uiCamera, Transform tar, Vector3 offset)
    {
        this.sceneCamera = sceneCamera;
        this.uiCamera = uiCamera;
        this.tar = tar;
        scenePosOffset = offset;
        Follow();
    }

    protected override void OnFrame() => Follow();

    private void Follow()
    {
        // A destroyed target or camera stops the element where it is.
        if (sceneCamera is not { IsAlive: true } scene || uiCamera is not { IsAlive: true } ui || tar is not { SceneObject.IsAlive: true } target) return;
        var screen = scene.WorldToScreenPoint(target.Position + scenePosOffset);
        (tr ?? Transform).Position = ui.ScreenToWorldPoint(screen);
    }
}

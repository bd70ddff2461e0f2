/*
 * Ties a battle scene to the render code. The constructor does the whole setup: it looks up the
 * root nodes, throwing if one is missing, takes the overlay layers away from the main camera, and
 * builds the overlay cameras under the camera node found just before. After that, callers move the
 * battle camera from script tables and switch effects and light shadows. Release destroys the
 * camera objects made here and leaves the scene's nodes and the battle camera alone.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;
using GameHost.LuaBridge.Tables;

namespace GameHost.BattleRender.Objects;

/// <summary>
/// The battle scene's registry: its root nodes found by name, the battle camera stripped of the overlay
/// layers, the two orthographic overlay cameras (battle texts on layer 15 at depth 2, health boards on layer
/// 18 at depth 1) under the camera node, and the boards' canvas under the board camera.
/// </summary>
[Scripting.LuaBind()]
public partial class SceneInfor
{
    public Transform? Effects;
    public Transform? Dynamicobjects;
    public Transform? Trick;
    public Transform? Monster;
    public Transform? StaticObjects;
    public Transform? Cameras;
    public Transform? Lights;
    public Camera? battleCamera;
    public Camera? battleTextCamera;
    public Camera? battleBloodCamera;
    public Canvas? battleCanvas;
    /// <summary>
    /// Layers are bit positions, used in culling masks as 1 &lt;&lt; layer: layer 15 is the mask
    /// value 32768.
    /// </summary>
    public const int uiLayer = 5;
    public const int battleTextLayer = 15;
    public const int uiRTLayer = 16;
    public const int uiRTExplore = 21;
    public const int uiRTBuild = 22;
    public const int battleBloodLayer = 18;
    public SceneObject? battleTextObj;
    public SceneObject? battleBloodObj;

    /// <summary>The boards' canvas: world units per canvas unit.</summary>
    public const float BoardCanvasScale = 0.0054f;

    public SceneInfor(Camera? mainCam) => GetSceneNode(mainCam);

    private void GetSceneNode(Camera? mainCam)
    {
        Effects = Require(SceneNodeName.EffectsName);
        Dynamicobjects = Require(SceneNodeName.DynamicObjectsName);
        Trick = Require(SceneNodeName.TrickName);
        Monster = Require(SceneNodeName.MonsterName);
        Cameras = Require(SceneNodeName.CameraName);
        Lights = Require(SceneNodeName.LightName);
        // May be null: the camera setters then do nothing and GetBattleCameraPos returns zero.
        battleCamera = mainCam;
        if (mainCam is not null)
        {
            // Clears one bit per layer and keeps the rest of the mask. Otherwise this camera would
            // draw the texts and boards a second time, besides their overlay cameras.
            foreach (var layer in new[] { battleTextLayer, uiRTLayer, uiLayer, battleBloodLayer, uiRTExplore, uiRTBuild })
                mainCam.CullingMask &= ~(1 << layer);
        }
        // Both methods put their object under Cameras, so they must come after the lookups above.
        CreateBattleTextCamera();
        CreateBattleBloodCamera();
    }

    [SuppressMessage("ApiDesign", "RS0030", Justification = "the battle scene's named nodes, looked up when a script binds the scene (SetBattleNodeRef)")]
    private static Transform Require(string name) =>
        EngineRuntime.Current.Scenes.Find(name)?.Transform
        ?? throw new InvalidOperationException($"SceneInfor: the battle scene has no root node \"{name}\"");

    private void CreateBattleTextCamera()
    {
        battleTextObj = new SceneObject("BattleTextCamera");
        battleTextObj.SetParent(Cameras!.SceneObject, false);
        battleTextCamera = OverlayCamera(battleTextObj, 2, battleTextLayer);
    }

    private void CreateBattleBloodCamera()
    {
        battleBloodObj = new SceneObject("BattleBloodCamera");
        battleBloodObj.SetParent(Cameras!.SceneObject, false);
        battleBloodCamera = OverlayCamera(battleBloodObj, 1, battleBloodLayer);
        // The canvas takes the camera as an argument, so the camera is made first.
        battleCanvas = BoardCanvas.Create(battleBloodObj, battleBloodCamera, BoardCanvasScale, battleBloodLayer);
    }

    private static Camera OverlayCamera(SceneObject obj, float depth, int layer)
    {
        var camera = obj.AddComponent<Camera>();
        camera.Depth = depth;
        camera.CullingMask = 1 << layer;
        // Clears depth but not colour, so the picture already drawn stays visible behind the
        // overlay.
        camera.ClearMode = CameraClearMode.DepthOnly;
        camera.Orthographic = true;
        // An orthographic view may have a negative near plane; objects up to 1000 units behind the
        // camera are drawn too.
        camera.NearClip = -1000;
        camera.FarClip = 1000;
        return camera;
    }

    public void SwitchSceneNode(bool state)
    {
        if (Effects is null) return;
        // Walks a copy, so a change to the child list during SetActive cannot break the loop.
        foreach (var child in Effects.SceneObject.Children.ToArray()) child.SetActive(state);
    }

    public void ShowShadow(int state)
    {
        // The number is cast to LightShadows below, so values outside 0 to 2 are dropped here.
        if (state is < 0 or > 2 || Lights is null) return;
        foreach (var child in Lights.SceneObject.Children)
        {
            if (child.Name != "realtime light") continue;
            if (child.GetComponent<Light>() is { } light) light.shadows = (LightShadows)state;
        }
    }

    /// <summary>
    /// Hidden from scripts, which call the LuaTable overload; that one wraps the table and disposes
    /// the wrapper afterwards.
    /// </summary>
    [Scripting.LuaHidden]
    public void SetBattleCamera(ScriptTable table)
    {
        if (battleCamera is null) return;
        battleCamera.Transform.Position = RenderCommandReader.Vec3(table, CommandKeys.cameraPosition);
        var q = RenderCommandReader.Vec4(table, CommandKeys.cameraRotation);
        battleCamera.Transform.Rotation = new Quaternion(q.X, q.Y, q.Z, q.W);
    }

    [Scripting.LuaHidden]
    public void SetBattleCameraFollow(ScriptTable table)
    {
        if (battleCamera is null) return;
        // Here the table itself is the vector, not a field under a key, and the rotation stays as
        // it was.
        battleCamera.Transform.Position = RenderCommandReader.VectorOf(table, 3).AsVector3();
    }

    public Vector3 GetBattleCameraPos() => battleCamera?.Transform.Position ?? Vector3.Zero;

    public Camera? GetBattleCaream() => battleCamera;

    public bool IsReleased { get; private set; }

    public void Release()
    {
        IsReleased = true;
        // The objects may already be gone, hence the check. Clearing the fields lets Release run
        // again without harm.
        if (battleTextObj is { IsAlive: true }) SceneObject.Destroy(battleTextObj);
        if (battleBloodObj is { IsAlive: true }) SceneObject.Destroy(battleBloodObj);
        battleTextObj = battleBloodObj = null;
        battleTextCamera = battleBloodCamera = null;
        battleCanvas = null;
    }
}

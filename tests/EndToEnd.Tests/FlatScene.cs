using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Scene;

namespace EndToEnd.Tests;

/// <summary>A flat scene for window tests: the main camera looking along +Z at panels 20 units high that fill its view.</summary>
public static class FlatScene
{
    public static Camera MainCamera()
    {
        var cameraObject = new SceneObject("camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 10;
        camera.BackgroundColor = Color.Black;
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        return camera;
    }

    /// <summary>A 10 by 20 panel of one colour centred at the point; at x = -5 and 5 two of them fill the view side by side.</summary>
    public static SceneObject Panel(Vector3 at, Color color)
    {
        var obj = new SceneObject("panel");
        obj.Transform.Position = at;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = MeshShapes.Quad(10, 20);
        renderer.SharedMaterial = new Material { Color = color };
        return obj;
    }
}

using System.Numerics;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;

namespace GameHost.BattleRender.Objects;

/// <summary>The health boards' world-space canvas, "BattleBloodCanvas", under the board camera.</summary>
internal static class BoardCanvas
{
    public static Canvas Create(SceneObject cameraObject, Camera camera, float scale, int layer)
    {
        var obj = new SceneObject("BattleBloodCanvas") { Layer = layer };
        obj.SetParent(cameraObject, false);
        var canvas = obj.AddComponent<Canvas>();
        canvas.renderMode = CanvasRenderMode.WorldSpace;
        canvas.worldCamera = camera;
        // The scripts' bars use the extra vertex channels (their UI effects read them).
        canvas.additionalShaderChannels = ShaderChannels.All;
        obj.Transform.LocalPosition = Vector3.Zero;
        obj.Transform.LocalScale = new Vector3(scale);
        return canvas;
    }

    /// <summary>Puts a UI node at a world point, through its anchored position so that the canvas's layout keeps it there.</summary>
    public static void PlaceAt(RectTransform node, Vector3 world)
    {
        var t = node.Transform;
        var parent = t.Parent;
        var local = parent is null ? world : parent.InverseTransformPoint(world);
        // What the layout adds to the anchored position to make the local position.
        var placed = new Vector2(t.LocalPosition.X, t.LocalPosition.Y) - node.AnchoredPosition;
        node.AnchoredPosition = new Vector2(local.X, local.Y) - placed;
        t.LocalRotation = Quaternion.Identity;
        var p = t.LocalPosition;
        t.LocalPosition = new Vector3(p.X, p.Y, 0);
    }
}

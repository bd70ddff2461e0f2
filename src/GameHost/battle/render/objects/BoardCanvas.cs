using System.Numerics;
using Engine.Scene;

/// <summary>The health boards' world-space canvas, "BattleBloodCanvas", under the board camera.</summary>
internal static class BoardCanvas
{
    public static SceneObject Create(SceneObject camera, float scale, int layer)
    {
        var canvas = new SceneObject("BattleBloodCanvas") { Layer = layer };
        canvas.SetParent(camera, false);
        canvas.Transform.LocalPosition = Vector3.Zero;
        canvas.Transform.LocalScale = new Vector3(scale);
        return canvas;
    }
}

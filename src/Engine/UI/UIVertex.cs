using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>One vertex of a UI graphic: position in the graphic's local space, normal, tangent, colour and four UV channels.</summary>
public struct UIVertex
{
    public Vector3 position;
    public Vector3 normal;
    public Vector4 tangent;
    public Color32 color;
    public Vector2 uv0;
    public Vector2 uv1;
    public Vector2 uv2;
    public Vector2 uv3;

    /// <summary>A vertex with the normal towards the viewer and the tangent along x, as UI vertices start.</summary>
    public static readonly UIVertex Default = new()
    {
        normal = new Vector3(0, 0, -1),
        tangent = new Vector4(1, 0, 0, -1),
        color = Color32.White,
    };

    public static UIVertex At(Vector2 position, Color32 color, Vector2 uv)
    {
        var v = Default;
        v.position = new Vector3(position, 0);
        v.color = color;
        v.uv0 = uv;
        return v;
    }
}

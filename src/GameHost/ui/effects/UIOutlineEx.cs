using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Scripting;

namespace GameHost.UI.Effects;

/// <summary>
/// Prepares every triangle of a text or image for the outline shader: grows it outwards by the outline width,
/// stretches its texture coordinates to match, and packs the triangle's original texture box (uv1, uv2), the
/// width (normal z), the colour (uv3 and tangent z, w) and the grey switch (tangent x) into the vertices, so
/// elements with different outlines share one material and add no vertices. The graphic's own material must
/// be the outline material (shader <see cref="ShaderName"/>) and its canvas must pass the extra channels.
/// </summary>
[LuaBind]
public sealed class UIOutlineEx : MeshEffect
{
    /// <summary>Our outline program's shader name.</summary>
    public const string ShaderName = Engine.Rendering.ShaderNames.UiOutline;

    private readonly List<UIVertex> m_VetexList = new();

    public Material? material;
    public Color OutlineColor = Color.White;
    public float OutlineWidth;
    public Color bottomColor = Color.White;
    public bool isGradient;
    public bool isGray;
    private float height;
    private float bottomY;

    /// <summary>Marks the graphic's geometry for a rebuild.</summary>
    public void _Refresh() => Graphic?.SetVerticesDirty();

    public override void ModifyMesh(VertexList vertices)
    {
        if (!IsActiveAndEnabled || vertices.Count == 0) return;
        vertices.GetTriangleStream(m_VetexList);
        if (isGradient)
        {
            var min = float.MaxValue;
            var max = float.MinValue;
            foreach (var v in m_VetexList)
            {
                min = MathF.Min(min, v.position.Y);
                max = MathF.Max(max, v.position.Y);
            }
            bottomY = min;
            height = max - min;
        }
        for (var i = 0; i <= m_VetexList.Count - 3; i += 3) _ProcessVertices(i);
        vertices.SetTriangleStream(m_VetexList);
    }

    private void _ProcessVertices(int i)
    {
        var v1 = m_VetexList[i];
        var v2 = m_VetexList[i + 1];
        var v3 = m_VetexList[i + 2];
        var p1 = new Vector2(v1.position.X, v1.position.Y);
        var p2 = new Vector2(v2.position.X, v2.position.Y);
        var p3 = new Vector2(v3.position.X, v3.position.Y);
        var minX = MathF.Min(p1.X, MathF.Min(p2.X, p3.X));
        var maxX = MathF.Max(p1.X, MathF.Max(p2.X, p3.X));
        var minY = MathF.Min(p1.Y, MathF.Min(p2.Y, p3.Y));
        var maxY = MathF.Max(p1.Y, MathF.Max(p2.Y, p3.Y));
        var center = new Vector2((minX + maxX) / 2, (minY + maxY) / 2);
        Vector2 triX, triY, uvX, uvY;
        if (MathF.Abs(Vector2.Dot(Normalized(p2 - p1), Vector2.UnitX)) > MathF.Abs(Vector2.Dot(Normalized(p3 - p2), Vector2.UnitX)))
        {
            triX = p2 - p1;
            triY = p3 - p2;
            uvX = v2.uv0 - v1.uv0;
            uvY = v3.uv0 - v2.uv0;
        }
        else
        {
            triX = p3 - p2;
            triY = p2 - p1;
            uvX = v3.uv0 - v2.uv0;
            uvY = v2.uv0 - v1.uv0;
        }
        var uvMin = Vector2.Min(v1.uv0, Vector2.Min(v2.uv0, v3.uv0));
        var uvMax = Vector2.Max(v1.uv0, Vector2.Max(v2.uv0, v3.uv0));
        m_VetexList[i] = _SetNewPosAndUV(v1, center, triX, triY, uvX, uvY, uvMin, uvMax);
        m_VetexList[i + 1] = _SetNewPosAndUV(v2, center, triX, triY, uvX, uvY, uvMin, uvMax);
        m_VetexList[i + 2] = _SetNewPosAndUV(v3, center, triX, triY, uvX, uvY, uvMin, uvMax);
    }

    private UIVertex _SetNewPosAndUV(UIVertex v, Vector2 center, Vector2 triX, Vector2 triY, Vector2 uvX, Vector2 uvY, Vector2 uvMin, Vector2 uvMax)
    {
        var w = OutlineWidth;
        var dx = v.position.X > center.X ? w : -w;
        var dy = v.position.Y > center.Y ? w : -w;
        var colorY = v.position.Y;
        v.position.X += dx;
        v.position.Y += dy;
        // A degenerate side has no texture direction to follow; its coordinates stay.
        if (triX.Length() > 0) v.uv0 += uvX / triX.Length() * dx * (Vector2.Dot(triX, Vector2.UnitX) > 0 ? 1 : -1);
        if (triY.Length() > 0) v.uv0 += uvY / triY.Length() * dy * (Vector2.Dot(triY, Vector2.UnitY) > 0 ? 1 : -1);
        v.uv1 = uvMin;
        v.uv2 = uvMax;
        var c = ColorAt(colorY);
        v.normal = new Vector3(0, 0, w);
        v.uv3 = new Vector2(c.r, c.g);
        v.tangent = new Vector4(isGray ? 1 : 0, 0, c.b, c.a);
        return v;
    }

    /// <summary>The outline colour at a height: with a gradient, bottom to top in 8-bit steps; a flat mesh takes the top colour.</summary>
    private Color ColorAt(float y)
    {
        if (!isGradient || height <= 0) return OutlineColor;
        return Color32.Lerp(bottomColor, OutlineColor, (y - bottomY) / height);
    }

    private static Vector2 Normalized(Vector2 v) => v.LengthSquared() > 0 ? Vector2.Normalize(v) : Vector2.Zero;
}

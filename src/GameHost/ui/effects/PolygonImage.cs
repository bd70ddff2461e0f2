/*
 * Swaps the quad of a simple image for its sprite's own mesh. ModifyMesh first leaves the list
 * untouched in each case it can't handle, then places every sprite point in the rectangle by its
 * relative position within the sprite's bounds.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Scripting;

namespace GameHost.UI.Effects;

/// <summary>Replaces a simple image's rectangle by its sprite's own tight polygon, stretched over the rectangle, so transparent corners cost no fill.</summary>
[LuaBind]
public sealed class PolygonImage : MeshEffect
{
    private readonly Vector3[] fourCorners = new Vector3[4];
    private Image? image;

    public override void ModifyMesh(VertexList vertices)
    {
        if (!IsActiveAndEnabled) return;
        if (image is null || image.IsDestroyed) image = GetComponent<Image>();
        if (image is null || image.Type != ImageType.Simple || image.Sprite is not { } sprite) return;
        // Six indices make two triangles, no tighter than the quad; a count other than four isn't
        // the plain quad.
        if (sprite.Triangles.Count == 6 || vertices.Count != 4) return;
        image.RectTransform.GetLocalCorners(fourCorners);
        var bounds = sprite.Bounds;
        var c = bounds.Center;
        var s = bounds.Size;
        if (s.X == 0 || s.Y == 0) return;
        Color32 color = image.Color;
        var points = sprite.Vertices;
        var uvs = sprite.Uvs;
        var verts = new UIVertex[points.Count];
        for (var i = 0; i < points.Count; i++)
        {
            // Bounds run from 0 to 1: with centre 2 and size 4, x = 4 gives (4 - 2) / 4 + 0.5 = 1,
            // the far edge.
            var tx = (points[i].X - c.X) / s.X + 0.5f;
            var ty = (points[i].Y - c.Y) / s.Y + 0.5f;
            verts[i] = new UIVertex
            {
                position = new Vector3(float.Lerp(fourCorners[0].X, fourCorners[2].X, tx), float.Lerp(fourCorners[0].Y, fourCorners[2].Y, ty), 0),
                color = color,
                uv0 = i < uvs.Count ? uvs[i] : Vector2.Zero,
            };
        }
        var triangles = new int[sprite.Triangles.Count];
        for (var i = 0; i < triangles.Length; i++) triangles[i] = sprite.Triangles[i];
        vertices.Set(verts, triangles);
    }
}

/*
 * Takes pointer hits without drawing: the inherited test runs first, then the polygon, if there is
 * one, narrows the result.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace GameHost.UI;

/// <summary>An invisible hit area: no geometry, optionally shaped by a polygon on the same object.</summary>
public class NoDrawingRayCast : Graphic
{
    private PolygonHitArea? polygonCollider2D;

    /// <summary>
    /// Looked up once; until the first frame the inherited test alone decides.
    /// </summary>
    protected override void OnFirstFrame() => polygonCollider2D = SceneObject.GetComponent<PolygonHitArea>();

    protected override void OnPopulateMesh(VertexList vertices) => vertices.Clear();

    public override bool Raycast(Vector2 screen, Camera? camera)
    {
        if (!base.Raycast(screen, camera)) return false;
        if (polygonCollider2D is null) return true;
        // The polygon is tested in world space, so a point that cannot be projected is a miss.
        if (!UiGeometry.ScreenPointToWorldOnPlane(Transform, screen, camera, out var world)) return false;
        return polygonCollider2D.OverlapPoint(world);
    }
}

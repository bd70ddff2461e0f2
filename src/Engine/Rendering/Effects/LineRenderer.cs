using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// A strip through a list of points, in world space or in its object's frame, with width and colour blended
/// from its start to its end. The mesh is rebuilt only when the points or the style change.
/// </summary>
public sealed class LineRenderer : Renderer
{
    public Vector3[] positions = [];
    public bool useWorldSpace = true;
    public float startWidth = 0.1f;
    public float endWidth = 0.1f;
    public Color startColor = Color.White;
    public Color endColor = Color.White;
    public Material? material;
    public int sortingOrder;

    private readonly RibbonMesh _ribbon = new();
    private bool _dirty = true;
    private readonly Func<float, (float, Color)> _style;

    public LineRenderer() => _style = Style;

    public int PositionCount => positions.Length;

    public override Mesh? RenderMesh
    {
        get
        {
            if (_dirty) Rebuild();
            return positions.Length < 2 ? null : _ribbon.Mesh;
        }
    }

    public override Matrix4x4 RenderMatrix => useWorldSpace ? Matrix4x4.Identity : Transform.LocalToWorld;

    public void SetPositions(Vector3[] points)
    {
        positions = points ?? [];
        _dirty = true;
    }

    public void SetPosition(int index, Vector3 point)
    {
        positions[index] = point;
        _dirty = true;
    }

    protected override void OnRendererEnabled() => _dirty = true;

    private void Rebuild()
    {
        _dirty = false;
        if (!ReferenceEquals(SharedMaterial, material)) SharedMaterial = material;
        SortingOrder = sortingOrder;
        if (positions.Length > _ribbon.Capacity) _ribbon.EnsureCapacity(positions.Length);
        _ribbon.Write(positions, Vector3.UnitY, _style);
    }

    private (float, Color) Style(float t) => (startWidth + (endWidth - startWidth) * t, Color.Lerp(startColor, endColor, t));
}

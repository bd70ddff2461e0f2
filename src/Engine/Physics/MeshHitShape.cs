/*
 * Tests a ray against a private copy of a triangle list and reports the nearest triangle hit.
 * Triangles come either from the Mesh setter, which joins the sub-meshes into one index list, or
 * straight from SetTriangles, which validates and stores them. IntersectLocal then scans the whole
 * list on each cast, so its cost grows with the triangle count, and IntersectTriangle solves each
 * one.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Physics;

/// <summary>A triangle mesh in its object's local space; both faces of each triangle are hit.</summary>
public sealed class MeshHitShape : HitShape
{
    /// <summary>
    /// Replaced together by SetTriangles, so that each stored index is valid for the stored
    /// positions and casts need no bounds checks of their own.
    /// </summary>
    private Vector3[] _positions = Array.Empty<Vector3>();
    private int[] _indices = Array.Empty<int>();

    private Mesh? _mesh;

    /// <summary>The mesh whose triangles (every sub-mesh) are hit; they are copied when it is set.</summary>
    public Mesh? Mesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            if (value is null)
            {
                SetTriangles(Array.Empty<Vector3>(), Array.Empty<int>());
                return;
            }
            var indices = new List<int>();
            for (var i = 0; i < value.SubMeshCount; i++) indices.AddRange(value.GetIndices(i));
            // Being a copy, the triangles don't follow later edits to the mesh; assign it again to
            // pick them up.
            SetTriangles(value.Vertices, indices);
        }
    }

    public IReadOnlyList<Vector3> Positions => _positions;

    public IReadOnlyList<int> Indices => _indices;

    /// <summary>Takes a copy of the triangles (three indices each); indices outside the positions are refused.</summary>
    public void SetTriangles(IReadOnlyList<Vector3> positions, IReadOnlyList<int> indices)
    {
        if (indices.Count % 3 != 0) throw new ArgumentException("indices must come in threes", nameof(indices));
        // The cast to uint turns a negative index into a huge one, so a single comparison catches
        // both ends. Checking before the assignments keeps the old triangles if this throws.
        foreach (var i in indices)
            if ((uint)i >= (uint)positions.Count) throw new ArgumentOutOfRangeException(nameof(indices), i, "index outside the positions");
        _positions = positions.ToArray();
        _indices = indices.ToArray();
    }

    protected override bool IntersectLocal(Vector3 origin, Vector3 direction, out float t, out Vector3 normal)
    {
        // Infinity stands for no hit yet. The strict comparison below keeps the earlier triangle
        // when two are equally near.
        t = float.PositiveInfinity;
        normal = default;
        for (var i = 0; i < _indices.Length; i += 3)
        {
            var p0 = _positions[_indices[i]];
            var p1 = _positions[_indices[i + 1]];
            var p2 = _positions[_indices[i + 2]];
            if (IntersectTriangle(origin, direction, p0, p1, p2, out var ti) && ti < t)
            {
                t = ti;
                // Left unnormalised here, so that only the winning triangle pays for the square
                // root.
                normal = Vector3.Cross(p1 - p0, p2 - p0);
            }
        }
        if (float.IsPositiveInfinity(t)) return false;
        normal = normal.LengthSquared() > 0 ? Vector3.Normalize(normal) : Vector3.UnitY;
        // Face the ray's side of the triangle.
        if (Vector3.Dot(normal, direction) > 0) normal = -normal;
        return true;
    }

    /// <summary>
    /// Möller–Trumbore test: solves for t and the weights u and v of p1 and p2 at the hit point.
    /// For p0 (0,0,0), p1 (1,0,0), p2 (0,1,0), a ray from (0.25,0.25,-2) along (0,0,1) gives det =
    /// -1, u = v = 0.25 and t = 2.
    /// </summary>
    private static bool IntersectTriangle(Vector3 o, Vector3 d, Vector3 p0, Vector3 p1, Vector3 p2, out float t)
    {
        t = 0;
        var e1 = p1 - p0;
        var e2 = p2 - p0;
        var p = Vector3.Cross(d, e2);
        var det = Vector3.Dot(e1, p);
        // Near zero, the ray is parallel to the plane or the triangle has no area. The sign of det
        // tells the faces apart; ignoring it lets both be hit.
        if (MathF.Abs(det) < 1e-12f) return false;
        var inv = 1f / det;
        var s = o - p0;
        var u = Vector3.Dot(s, p) * inv;
        if (u < 0 || u > 1) return false;
        var q = Vector3.Cross(s, e1);
        var v = Vector3.Dot(d, q) * inv;
        // The point is inside only if u, v and the remaining weight 1 - u - v are all
        // non-negative.
        if (v < 0 || u + v > 1) return false;
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0;
    }
}

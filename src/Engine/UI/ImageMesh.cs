/*
 * Builds UI image geometry by appending quads and triangles to a caller's vertex list, mapping
 * each position in the rectangle to a matching UV. Grid cuts each axis into segments through Axis
 * and emits one quad per pair of segments. Filled draws a straight fill as one cropped quad; for a
 * radial fill it takes a pivot and first direction from Radial, then adds one Wedge per quadrant
 * reached. SpriteMesh instead copies the sprite's own triangles. The only state kept between calls
 * is the pair of per-thread segment buffers used by Grid.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>The geometry of the image kinds: nine-slice and tiled grids, straight and radial fills, sprite meshes.</summary>
internal static class ImageMesh
{
    // Clockwise order of the axis directions (y up): down, left, up, right.
    private static readonly Vector2[] Clockwise = [new(0, -1), new(-1, 0), new(0, 1), new(1, 0)];

    /// <summary>
    /// Scratch buffers reused by each Grid call on the same thread, so their contents mean nothing
    /// once the call ends. They are created on first use because a ThreadStatic initializer would
    /// run for one thread only.
    /// </summary>
    [ThreadStatic] private static Segment[]? _xs;
    [ThreadStatic] private static Segment[]? _ys;

    /// <summary>
    /// One piece of an axis: its start and end position with the UVs there. Centre marks pieces
    /// between the borders.
    /// </summary>
    private struct Segment
    {
        public float P0, P1, Uv0, Uv1;
        public bool Centre;
    }

    /// <summary>
    /// Nine-slice (or tiled) grid: borders keep their size in canvas units (scaled down together when the
    /// rectangle is too small for them); the centre stretches, or repeats at the sprite's size when tiled.
    /// </summary>
    public static void Grid(VertexList vertices, Rect rect, Sprite sprite, Color32 color, float pixelsPerUnit, bool fillCenter, bool tiled)
    {
        var outer = sprite.OuterUv;
        var inner = sprite.InnerUv;
        var border = sprite.Border / pixelsPerUnit;
        // The size of the sprite's part between its borders, in canvas units; this is the repeat
        // step when tiled.
        var tile = new Vector2(sprite.Rect.width - sprite.Border.X - sprite.Border.Z, sprite.Rect.height - sprite.Border.Y - sprite.Border.W) / pixelsPerUnit;
        var xs = _xs ??= new Segment[64];
        var ys = _ys ??= new Segment[64];
        var nx = Axis(ref xs, rect.xMin, rect.xMax, border.X, border.Z, outer.X, inner.X, inner.Z, outer.Z, tiled ? tile.X : 0);
        var ny = Axis(ref ys, rect.yMin, rect.yMax, border.Y, border.W, outer.Y, inner.Y, inner.W, outer.W, tiled ? tile.Y : 0);
        // Axis may have swapped in a larger array, so it is stored back for the next call to
        // reuse.
        _xs = xs;
        _ys = ys;
        for (var j = 0; j < ny; j++)
        {
            for (var i = 0; i < nx; i++)
            {
                // Only cells that are central on both axes are left out; the edge strips, central
                // on one axis, still draw.
                if (!fillCenter && xs[i].Centre && ys[j].Centre) continue;
                if (vertices.Count + 4 > Graphic.MaxVertices) return;
                vertices.AddRect(new Vector2(xs[i].P0, ys[j].P0), new Vector2(xs[i].P1, ys[j].P1), color,
                    new Vector2(xs[i].Uv0, ys[j].Uv0), new Vector2(xs[i].Uv1, ys[j].Uv1));
            }
        }
    }

    /// <summary>
    /// Fills s with the segments of one axis from min to max and returns their count; entries past
    /// it are leftovers of earlier calls. A tile of 0 or less stretches the centre, and a border of
    /// zero width gets no segment.
    /// </summary>
    private static int Axis(ref Segment[] s, float min, float max, float b0, float b1, float uvOuter0, float uvInner0, float uvInner1, float uvOuter1, float tile)
    {
        var length = max - min;
        var borders = b0 + b1;
        // Both borders shrink by one factor to fill the length exactly: borders 8 and 12 in a
        // length of 10 give k = 0.5, so 4 and 6, with no centre left.
        if (borders > length && borders > 0)
        {
            var k = length / borders;
            b0 *= k;
            b1 *= k;
        }
        var n = 0;
        if (b0 > 0) s[n++] = new Segment { P0 = min, P1 = min + b0, Uv0 = uvOuter0, Uv1 = uvInner0 };
        var c0 = min + b0;
        var c1 = max - b1;
        if (tile > 0 && c1 - c0 > tile * 0.001f)
        {
            // The small margin stops rounding in the repeated addition from adding a sliver at the
            // end.
            for (var p = c0; p < c1 - 1e-4f; p += tile)
            {
                var end = MathF.Min(p + tile, c1);
                // Keeps room for this piece and for the closing border written after the loop
                // without a check of its own.
                if (n + 2 >= s.Length) Array.Resize(ref s, s.Length * 2);
                // A cut last tile shows only its share of the UVs: a centre of 25 with tile 10
                // gives 10, 10 and 5, the last ending halfway through the inner UV range.
                s[n++] = new Segment { P0 = p, P1 = end, Uv0 = uvInner0, Uv1 = uvInner0 + (uvInner1 - uvInner0) * (end - p) / tile, Centre = true };
                // Past a fixed limit the rest is one stretched piece rather than an endless number of quads.
                if (n > 2000) { s[n - 1].P1 = c1; s[n - 1].Uv1 = uvInner1; break; }
            }
        }
        else if (c1 > c0)
        {
            s[n++] = new Segment { P0 = c0, P1 = c1, Uv0 = uvInner0, Uv1 = uvInner1, Centre = true };
        }
        if (b1 > 0) s[n++] = new Segment { P0 = max - b1, P1 = max, Uv0 = uvInner1, Uv1 = uvOuter1 };
        return n;
    }

    public static void Filled(VertexList vertices, Rect rect, Vector4 uv, Color32 color, FillMethod method, float amount, int origin, bool clockwise)
    {
        if (amount <= 0) return;
        var uvMin = new Vector2(uv.X, uv.Y);
        var uvMax = new Vector2(uv.Z, uv.W);
        var min = new Vector2(rect.xMin, rect.yMin);
        var max = new Vector2(rect.xMax, rect.yMax);
        switch (method)
        {
            case FillMethod.Horizontal:
            case FillMethod.Vertical:
            {
                var axis = method == FillMethod.Horizontal ? 0 : 1;
                // Origin 1 fills from the far end: amount 0.25 covers 0.75 to 1 there, and 0 to
                // 0.25 otherwise. The same fractions crop the UVs, so the image is cut rather than
                // squeezed.
                var (n0, n1) = origin == 1 ? (1f - amount, 1f) : (0f, amount);
                var nMin = axis == 0 ? new Vector2(n0, 0) : new Vector2(0, n0);
                var nMax = axis == 0 ? new Vector2(n1, 1) : new Vector2(1, n1);
                vertices.AddRect(min + (max - min) * nMin, min + (max - min) * nMax, color,
                    uvMin + (uvMax - uvMin) * nMin, uvMin + (uvMax - uvMin) * nMax);
                return;
            }
        }
        var (centre, start, quadrants) = Radial(method, origin & 3, clockwise);
        var startIndex = Array.IndexOf(Clockwise, start);
        for (var q = 0; q < quadrants; q++)
        {
            // The share of this quadrant that is filled: amount 0.6 over 4 quadrants is 2.4,
            // giving 1, 1, 0.4 and then a stop.
            var f = Math.Clamp(amount * quadrants - q, 0f, 1f);
            if (f <= 0) break;
            Vector2 a, b;
            if (clockwise)
            {
                a = Clockwise[(startIndex + q) & 3];
                b = Clockwise[(startIndex + q + 1) & 3];
            }
            else
            {
                // Walks the table backwards; adding 8 keeps the index positive before the mask
                // wraps it to 0..3.
                a = Clockwise[(startIndex - q + 8) & 3];
                b = Clockwise[(startIndex - q - 1 + 8) & 3];
            }
            var edgeA = a * Extent(centre, a);
            var edgeB = b * Extent(centre, b);
            Wedge(vertices, centre, edgeA, edgeB, f, min, max, uvMin, uvMax, color);
        }
    }

    /// <summary>
    /// Gives the pivot in 0..1 rectangle space, the direction the sweep starts from and the number
    /// of quadrants. Each start must turn into the rectangle: from the bottom left corner,
    /// clockwise runs up to right. A direction pointing outwards has zero extent, and Wedge would
    /// draw nothing.
    /// </summary>
    private static (Vector2 Centre, Vector2 Start, int Quadrants) Radial(FillMethod method, int origin, bool clockwise)
    {
        Vector2 up = new(0, 1), down = new(0, -1), left = new(-1, 0), right = new(1, 0);
        switch (method)
        {
            case FillMethod.Radial90:
            {
                Vector2[] corners = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)];
                Vector2[] cw = [up, right, down, left];
                Vector2[] ccw = [right, down, left, up];
                return (corners[origin], clockwise ? cw[origin] : ccw[origin], 1);
            }
            case FillMethod.Radial180:
            {
                Vector2[] edges = [new(0.5f, 0), new(0, 0.5f), new(0.5f, 1), new(1, 0.5f)];
                Vector2[] cw = [left, up, right, down];
                Vector2[] ccw = [right, down, left, up];
                return (edges[origin], clockwise ? cw[origin] : ccw[origin], 2);
            }
            default:
            {
                Vector2[] towards = [down, right, up, left];
                return (new Vector2(0.5f, 0.5f), towards[origin], 4);
            }
        }
    }

    /// <summary>
    /// Distance from the pivot to the rectangle's side along an axis direction, in 0..1 space.
    /// </summary>
    private static float Extent(Vector2 centre, Vector2 d) =>
        d.X > 0 ? 1 - centre.X : d.X < 0 ? centre.X : d.Y > 0 ? 1 - centre.Y : centre.Y;

    // The part of the quadrant (corner o, edges a and b in normalised space) swept from a towards b by f of 90 degrees.
    private static void Wedge(VertexList vertices, Vector2 o, Vector2 a, Vector2 b, float f, Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color32 color)
    {
        if (a.LengthSquared() < 1e-12f || b.LengthSquared() < 1e-12f) return;
        Span<Vector2> poly = stackalloc Vector2[4];
        int n;
        poly[0] = o;
        poly[1] = o + a;
        if (f >= 1f)
        {
            poly[2] = o + a + b;
            poly[3] = o + b;
            n = 4;
        }
        else
        {
            // The angle is measured with both edges scaled to length 1, so f = 0.5 meets the
            // quadrant's outer corner whatever its proportions. Up to there the shape is a
            // triangle; beyond it the corner joins in and the cut slides back along the far side.
            // At f = 2/3, tan is about 1.73 and the cut ends at 0.58 of a. A full quadrant is
            // handled above because the tangent has no finite value at 90 degrees.
            var tan = MathF.Tan(f * MathF.PI / 2f);
            if (tan <= 1f)
            {
                poly[2] = o + a + b * tan;
                n = 3;
            }
            else
            {
                poly[2] = o + a + b;
                poly[3] = o + a / tan + b;
                n = 4;
            }
        }
        var first = vertices.Count;
        for (var i = 0; i < n; i++)
            vertices.AddVertex(new Vector3(min + (max - min) * poly[i], 0), color, uvMin + (uvMax - uvMin) * poly[i]);
        // A fan from the pivot is enough because the polygon is convex.
        for (var i = 1; i + 1 < n; i++) vertices.AddTriangle(first, first + i, first + i + 1);
    }

    /// <summary>The sprite's own mesh placed over the rectangle as the sprite's full area would be.</summary>
    public static void SpriteMesh(VertexList vertices, Rect rect, Sprite sprite, Color32 color)
    {
        var size = new Vector2(sprite.Rect.width, sprite.Rect.height) / sprite.PixelsPerUnit;
        if (size.X <= 0 || size.Y <= 0) return;
        var first = vertices.Count;
        var sv = sprite.Vertices;
        var su = sprite.Uvs;
        for (var i = 0; i < sv.Count; i++)
        {
            // Turns a pivot-relative vertex into a 0..1 fraction of the sprite: with size 1 and
            // pivot 0.5, x = -0.5 becomes 0, the left edge.
            var t = (sv[i] + sprite.Pivot * size) / size;
            vertices.AddVertex(new Vector3(rect.xMin + t.X * rect.width, rect.yMin + t.Y * rect.height, 0), color, su[i]);
        }
        var tri = sprite.Triangles;
        // Sprite indices count from 0, so they are shifted past the vertices already in the list.
        for (var i = 0; i + 2 < tri.Count; i += 3) vertices.AddTriangle(first + tri[i], first + tri[i + 1], first + tri[i + 2]);
    }
}

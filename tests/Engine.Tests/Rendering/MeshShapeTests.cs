/*
 * Checks the generated mesh shapes and the rules Mesh enforces on its data. The theories take a
 * shape's name and expected size from Shapes and build the mesh with Make, testing counts, index
 * range, size and winding. The remaining tests fill small meshes by hand to check rejected input,
 * recalculated normals and the version number.
 */
using System.Numerics;
using Engine.Rendering;
using Xunit;

namespace Engine.Tests.Rendering;

public class MeshShapeTests
{
    /// <summary>
    /// The sizes follow from the arguments in Make and have to change with them: a sphere of radius
    /// 1 is 2 across, and a cylinder of radius 0.5 and height 2 measures 1 by 2 by 1.
    /// </summary>
    public static TheoryData<string, Vector3> Shapes => new()
    {
        { "box", new Vector3(2, 3, 4) },
        { "sphere", new Vector3(2, 2, 2) },
        { "plane", new Vector3(10, 0, 6) },
        { "quad", new Vector3(3, 2, 0) },
        { "cylinder", new Vector3(1, 2, 1) },
    };

    private static Mesh Make(string shape) => shape switch
    {
        "box" => MeshShapes.Box(new Vector3(2, 3, 4)),
        "sphere" => MeshShapes.Sphere(1f, 16, 12),
        "plane" => MeshShapes.Plane(10, 6, 4),
        "quad" => MeshShapes.Quad(3, 2),
        "cylinder" => MeshShapes.Cylinder(0.5f, 2f, 12),
        _ => throw new ArgumentException(shape),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Generated_meshes_are_well_formed_and_sized(string shape, Vector3 size)
    {
        var mesh = Make(shape);
        Assert.True(mesh.VertexCount > 0);
        Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
        Assert.Equal(mesh.VertexCount, mesh.GetUvs(0).Length);
        Assert.Equal(0, mesh.Triangles.Length % 3);
        Assert.All(mesh.Triangles, i => Assert.InRange(i, 0, mesh.VertexCount - 1));
        Assert.All(mesh.Normals, n => Assert.Equal(1f, n.Length(), 3));
        Assert.True(Vector3.Distance(size, mesh.Bounds.Size) < 1e-3f, $"bounds {mesh.Bounds.Size}");
        Assert.True(mesh.Bounds.Center.Length() < 1e-3f);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_triangle_winds_clockwise_towards_its_normals(string shape, Vector3 _)
    {
        var mesh = Make(shape);
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        for (var i = 0; i < t.Length; i += 3)
        {
            // The cross product of two edges points out of the clockwise front face. The corner
            // normals are summed because they differ on curved shapes, and just the sign of the
            // dot product counts.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            if (face.LengthSquared() < 1e-12f) continue; // degenerate pole triangles carry no facing
            var n = mesh.Normals[t[i]] + mesh.Normals[t[i + 1]] + mesh.Normals[t[i + 2]];
            Assert.True(Vector3.Dot(face, n) > 0, $"triangle {i / 3} of {shape} faces inwards");
        }
    }

    [Fact]
    public void Quad_faces_a_camera_that_looks_along_forward()
    {
        var quad = MeshShapes.Quad();
        // The front looks along -Z, back at a camera that looks along +Z.
        Assert.All(quad.Normals, n => Assert.Equal(-Vector3.UnitZ, n));
    }

    [Fact]
    public void Channels_and_indices_are_checked_against_the_vertices()
    {
        var mesh = new Mesh { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY] };
        // One normal for three vertices, an index past the last vertex, an incomplete triangle,
        // and a sub-mesh that does not exist until the count is raised: each is refused.
        Assert.Throws<ArgumentException>(() => mesh.Normals = [Vector3.UnitZ]);
        Assert.Throws<ArgumentException>(() => mesh.SetIndices([0, 1, 3], 0));
        Assert.Throws<ArgumentException>(() => mesh.SetIndices([0, 1], 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetIndices([0, 1, 2], 1));
        mesh.SetSubMeshCount(2);
        mesh.SetIndices([0, 1, 2], 1);
        Assert.Equal([0, 1, 2], mesh.GetIndices(1));
    }

    [Fact]
    public void Recalculated_normals_point_out_of_the_front_face()
    {
        // Clockwise seen from -Z: the front looks towards a camera at the origin looking along +Z.
        var mesh = new Mesh { Vertices = [new(0, 0, 5), new(0, 1, 5), new(1, 0, 5)] };
        mesh.Triangles = [0, 1, 2];
        mesh.RecalculateNormals();
        // The edges are (0, 1, 0) and (1, 0, 0), and their cross product is (0, 0, -1).
        Assert.All(mesh.Normals, n => Assert.Equal(-Vector3.UnitZ, n));
    }

    [Fact]
    public void Changes_raise_the_version_that_backends_watch()
    {
        var mesh = MeshShapes.Box(Vector3.One);
        var before = mesh.Version;
        // Writing into the array passes through no setter, so MarkChanged has to announce the
        // change.
        mesh.Vertices[0] = new Vector3(9, 9, 9);
        mesh.MarkChanged();
        Assert.NotEqual(before, mesh.Version);
        mesh.Destroy();
        Assert.True(mesh.IsDestroyed);
    }
}

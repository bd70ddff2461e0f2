/*
 * Casts rays at box, sphere and mesh hit shapes and checks which shapes are hit, in what order,
 * and where. Tests place shapes with Shape, which puts a component on a new scene object, then
 * cast through Rays, mostly with the shared Down ray. No frame is needed between placing a shape
 * and hitting it. xUnit makes a new instance of the class for each test, so the _rt field gives
 * every test a runtime of its own before its body runs, and Dispose ends it.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Scene;
using Xunit;

namespace Engine.Tests.Physics;

public sealed class RayCasterTests : IDisposable
{
    private readonly TestRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Starts at height 100 on the Y axis and points straight down, so a hit's distance is 100
    /// minus its height.
    /// </summary>
    private static readonly Ray Down = new(new Vector3(0, 100, 0), -Vector3.UnitY);

    /// <summary>
    /// Layer and position are set before the component is added, so the shape already has both when
    /// it comes alive. The caller gets the component and reaches its object through SceneObject.
    /// </summary>
    private static T Shape<T>(string name, Vector3 position, int layer = 0) where T : HitShape, new()
    {
        var go = new SceneObject(name) { Layer = layer };
        go.Transform.Position = position;
        return go.AddComponent<T>();
    }

    private RayCaster Rays => _rt.Runtime.Rays;

    [Fact]
    public void CastAll_returns_every_hit_nearest_first()
    {
        // Added out of height order, so the expected order has to come from sorting by distance.
        // The box at x = 5 reaches just 0.5 to each side and stays clear of the ray.
        Shape<BoxHitShape>("low", new Vector3(0, 1, 0));
        Shape<SphereHitShape>("high", new Vector3(0, 10, 0));
        Shape<BoxHitShape>("mid", new Vector3(0, 5, 0));
        Shape<BoxHitShape>("aside", new Vector3(5, 5, 0));

        var hits = Rays.CastAll(Down);

        Assert.Equal(new[] { "high", "mid", "low" }, hits.Select(h => h.SceneObject.Name));
        // The default sphere has radius 0.5: centred at 10 it tops out at 10.5, which is 100 -
        // 10.5 = 89.5 from the ray's start.
        Assert.Equal(10.5f, hits[0].Point.Y, 4);
        Assert.Equal(89.5f, hits[0].Distance, 3);
        Assert.Equal(Vector3.UnitY, hits[1].Normal);
        Assert.Equal(5.5f, hits[1].Point.Y, 4);
    }

    [Fact]
    public void Equal_distances_keep_the_order_shapes_were_enabled()
    {
        var b = Shape<BoxHitShape>("b", Vector3.Zero);
        Shape<BoxHitShape>("a", Vector3.Zero);
        // Both boxes sit at the origin, so their distances tie. Switching b off and on again puts
        // it behind a, although b was created first.
        b.Enabled = false;
        b.Enabled = true;
        Assert.Equal(new[] { "a", "b" }, Rays.CastAll(Down).Select(h => h.SceneObject.Name));
    }

    [Fact]
    public void Layer_masks_and_the_ignore_layer_filter_hits()
    {
        // Layer 2 is left out by the default mask yet is hit when the mask names it: -1 has every
        // bit set, while 1 << 9 keeps layer 9 alone.
        Shape<BoxHitShape>("default", new Vector3(0, 1, 0));
        Shape<BoxHitShape>("ignored", new Vector3(0, 3, 0), layer: 2);
        Shape<BoxHitShape>("ground", new Vector3(0, 5, 0), layer: 9);

        Assert.Equal(new[] { "ground", "default" }, Rays.CastAll(Down).Select(h => h.SceneObject.Name));
        Assert.Equal(new[] { "ground" }, Rays.CastAll(Down, layerMask: 1 << 9).Select(h => h.SceneObject.Name));
        Assert.Equal(new[] { "ground", "ignored", "default" }, Rays.CastAll(Down, layerMask: -1).Select(h => h.SceneObject.Name));
    }

    [Fact]
    public void Inactive_disabled_and_destroyed_shapes_are_not_hit()
    {
        var inactive = Shape<BoxHitShape>("inactive", new Vector3(0, 1, 0));
        var disabled = Shape<BoxHitShape>("disabled", new Vector3(0, 3, 0));
        var destroyed = Shape<BoxHitShape>("destroyed", new Vector3(0, 5, 0));
        inactive.SceneObject.SetActive(false);
        disabled.Enabled = false;
        SceneObject.Destroy(destroyed.SceneObject);
        // A frame runs between the destroy and the check, so this test says nothing about a cast
        // made within the same frame.
        _rt.Frames(1);

        Assert.Empty(Rays.CastAll(Down));
        // The count covers shapes that can be hit, not those that exist: two of the three objects
        // are still there. Activating one again brings its shape back at once, without a frame.
        Assert.Equal(0, Rays.ShapeCount);

        inactive.SceneObject.SetActive(true);
        Assert.Single(Rays.CastAll(Down));
    }

    [Fact]
    public void Max_distance_limits_the_cast()
    {
        Shape<BoxHitShape>("near", new Vector3(0, 50, 0));
        Shape<BoxHitShape>("far", new Vector3(0, 0, 0));
        // The tops lie at 50.5 and 0.5, so the distances are 49.5 and 99.5 and a limit of 60 falls
        // between them.
        Assert.Equal(new[] { "near" }, Rays.CastAll(Down, maxDistance: 60).Select(h => h.SceneObject.Name));
        Assert.True(Rays.Cast(Down, out var hit));
        Assert.Equal("near", hit.SceneObject.Name);
        // Points up from above both boxes, so nothing lies ahead of it and Cast returns false.
        Assert.False(Rays.Cast(new Ray(new Vector3(0, 100, 0), Vector3.UnitY), out _));
    }

    [Fact]
    public void Shapes_follow_their_object_scale_and_rotation()
    {
        var box = Shape<BoxHitShape>("slab", Vector3.Zero);
        // Scaling the unit box by 4 along Y gives a half height of 2. The shape is already
        // enabled, so the cast has to pick up transform changes made later.
        box.Transform.LocalScale = new Vector3(1, 4, 1);
        Assert.Equal(2f, Rays.CastAll(Down)[0].Point.Y, 4);

        // Turned 90 degrees about Z, the tall box lies along X: a ray from the side at x = 1.5 hits it.
        box.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        var side = new Ray(new Vector3(1.5f, 100, 0), -Vector3.UnitY);
        var hit = Assert.Single(Rays.CastAll(side));
        // The short side now faces up, half a unit above the centre, and the normal is reported in
        // world space, not in the turned box's own axes.
        Assert.Equal(0.5f, hit.Point.Y, 3);
        Assert.Equal(1f, hit.Normal.Y, 3);

        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(20, 0, 0);
        var sphere = Shape<SphereHitShape>("ball", Vector3.Zero);
        // With worldPositionStays false the ball keeps its local position of zero and so moves to
        // the parent's x = 20. The slab ends at x = 2, out of this ray's way.
        sphere.SceneObject.SetParent(parent, worldPositionStays: false);
        sphere.Radius = 2;
        var ballHit = Assert.Single(Rays.CastAll(new Ray(new Vector3(20, 100, 0), -Vector3.UnitY)));
        Assert.Equal(2f, ballHit.Point.Y, 3);
    }

    [Fact]
    public void A_ray_starting_inside_a_shape_hits_at_its_origin()
    {
        // The origin is the centre of the room, so the wall ahead is 5 away; the hit is still
        // reported at distance 0.
        Shape<BoxHitShape>("room", Vector3.Zero).Size = new Vector3(10, 10, 10);
        var hit = Assert.Single(Rays.CastAll(new Ray(Vector3.Zero, Vector3.UnitX)));
        Assert.Equal(0f, hit.Distance);
    }

    [Fact]
    public void Mesh_shapes_hit_the_nearest_triangle_from_either_side()
    {
        var ground = Shape<MeshHitShape>("terrain", new Vector3(0, 2, 0));
        // Two triangles of a sloped quad over [-5, 5]²: height 0 at x = -5, 1 at x = 5 (local).
        ground.SetTriangles(
            new[] { new Vector3(-5, 0, -5), new Vector3(5, 1, -5), new Vector3(5, 1, 5), new Vector3(-5, 0, 5) },
            new[] { 0, 1, 2, 0, 2, 3 });
        // At x = 0 the slope is 0.5 high, plus the object's own 2 gives 2.5. Taking z = 1 keeps
        // the ray off the diagonal x = z that the two triangles share.
        var hit = Assert.Single(Rays.CastAll(new Ray(new Vector3(0, 100, 1), -Vector3.UnitY)));
        Assert.Equal(2.5f, hit.Point.Y, 3);
        Assert.True(hit.Normal.Y > 0.9f);
        var below = Assert.Single(Rays.CastAll(new Ray(new Vector3(0, -100, 1), Vector3.UnitY)));
        // From below the normal points down: it is turned towards the side the ray comes from.
        Assert.True(below.Normal.Y < -0.9f);
        Assert.Empty(Rays.CastAll(new Ray(new Vector3(6, 100, 0), -Vector3.UnitY)));
    }

    [Fact]
    public void Mesh_shapes_take_the_triangles_of_every_sub_mesh()
    {
        var mesh = new Engine.Rendering.Mesh("two floors")
        {
            Vertices = new[]
            {
                new Vector3(-1, 0, -1), new Vector3(1, 0, -1), new Vector3(0, 0, 1),
                new Vector3(-1, 3, -1), new Vector3(1, 3, -1), new Vector3(0, 3, 1),
            },
        };
        // The count has to be raised before sub-mesh 1 can take indices.
        mesh.SetSubMeshCount(2);
        mesh.SetIndices(new[] { 0, 1, 2 }, 0);
        mesh.SetIndices(new[] { 3, 4, 5 }, 1);
        var shape = Shape<MeshHitShape>("floors", Vector3.Zero);
        shape.Mesh = mesh;
        // One shape gives one hit: its nearest triangle, from either direction.
        Assert.Equal(3f, Assert.Single(Rays.CastAll(Down)).Point.Y, 3);
        Assert.Equal(0f, Assert.Single(Rays.CastAll(new Ray(new Vector3(0, -100, 0), Vector3.UnitY))).Point.Y, 3);
        // Without a mesh the shape stays enabled but has nothing to hit.
        shape.Mesh = null;
        Assert.Empty(Rays.CastAll(Down));
    }

    [Fact]
    public void Mesh_triangles_are_checked()
    {
        var mesh = Shape<MeshHitShape>("bad", Vector3.Zero);
        // Two indices make no whole triangle, and index 1 lies beyond the single vertex.
        // Assert.Throws wants the exact type, so the two mistakes must raise different exceptions.
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles(new[] { Vector3.Zero }, new[] { 0, 0 }));
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetTriangles(new[] { Vector3.Zero }, new[] { 0, 0, 1 }));
    }
}

/*
 * Checks what the runtime's render registry hands to a camera: which renderers are collected, in
 * what order they are drawn, and which cameras are listed or chosen as the main one. Cube puts
 * renderers into the scene and Visible turns the registry's answer into a list of names, so a test
 * can compare content and order in one go. The cameras stay at their default placement and the
 * cubes lie along +Z, which makes z the distance that drives the sorting. The last test covers how
 * a renderer's own material parts from a shared one.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scene;
using Xunit;

namespace Engine.Tests.Rendering;

public class RenderRegistryTests : IDisposable
{
    /// <summary>
    /// Scene objects made in a test are seen by this runtime's registry without being handed over,
    /// so it has to exist before any of them. The field initialiser sees to that for each test
    /// case.
    /// </summary>
    private readonly TestRuntime _t = new();

    public void Dispose() => _t.Dispose();

    private RenderRegistry Registry => _t.Runtime.Rendering;

    /// <summary>
    /// Without a material argument the cube gets a new one of its own, so cubes share a material
    /// only when a test passes the same instance. The renderer is returned so that a test can break
    /// or change one property of an otherwise drawable object.
    /// </summary>
    private static MeshRenderer Cube(string name, int layer, Vector3 position, Material? material = null)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = position;
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = MeshShapes.Box(Vector3.One);
        r.SharedMaterial = material ?? new Material();
        return r;
    }

    /// <summary>
    /// The names keep the order in which CollectVisible filled the list, which is the draw order
    /// under test.
    /// </summary>
    private List<string> Visible(Camera camera)
    {
        var items = new List<RenderItem>();
        Registry.CollectVisible(camera, items);
        return items.Select(i => i.Renderer.Name).ToList();
    }

    /// <summary>
    /// The mask has one bit per layer: -1 sets them all, and (1 &lt;&lt; 5) | (1 &lt;&lt; 18) lets
    /// through layers 5 and 18 but not 0. The cubes are created near to far, so the expected names
    /// also follow the opaque order.
    /// </summary>
    [Theory]
    [InlineData(-1, "a,b,c")]
    [InlineData(1 << 0, "a")]
    [InlineData((1 << 5) | (1 << 18), "b,c")]
    [InlineData(0, "")]
    public void Cameras_see_only_the_layers_of_their_culling_mask(int mask, string expected)
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.CullingMask = mask;
        Cube("a", 0, new Vector3(0, 0, 5));
        Cube("b", 5, new Vector3(0, 0, 6));
        Cube("c", 18, new Vector3(0, 0, 7));
        Assert.Equal(expected, string.Join(",", Visible(camera)));
    }

    [Fact]
    public void Disabled_inactive_meshless_and_destroyed_renderers_are_not_drawn()
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        // The cubes share one position in view, so a missing name can only come from the state
        // given to that cube and not from where it stands.
        Cube("shown", 0, new Vector3(0, 0, 5));
        Cube("disabled", 0, new Vector3(0, 0, 5)).Enabled = false;
        Cube("inactive", 0, new Vector3(0, 0, 5)).SceneObject.SetActive(false);
        Cube("meshless", 0, new Vector3(0, 0, 5)).Mesh = null;
        Cube("no material", 0, new Vector3(0, 0, 5)).SharedMaterials = [];
        Cube("destroyed mesh", 0, new Vector3(0, 0, 5)).Mesh!.Destroy();
        SceneObject.Destroy(Cube("destroyed", 0, new Vector3(0, 0, 5)).SceneObject);
        // Destroy only queues the removal, so a frame has to pass before the object is gone.
        _t.Frames(1);
        Assert.Equal(["shown"], Visible(camera));
    }

    [Fact]
    public void Opaque_draws_first_near_to_far_then_transparent_far_to_near()
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        var glass = new Material(Material.UnlitTransparentShader);
        Cube("glass near", 0, new Vector3(0, 0, 3), glass);
        Cube("opaque far", 0, new Vector3(0, 0, 9));
        Cube("glass far", 0, new Vector3(0, 0, 8), glass);
        Cube("opaque near", 0, new Vector3(0, 0, 2));
        var overlay = Cube("overlay", 0, new Vector3(0, 0, 1), new Material(Material.UnlitTransparentShader) { RenderQueue = RenderQueue.Overlay });
        // Opaque cubes come by rising distance (2, 9) and glass by falling distance (8, 3),
        // because blending needs what lies behind to be painted already. The cubes are created in
        // a different order, so creation order cannot pass for sorting.
        Assert.Equal(["opaque near", "opaque far", "glass far", "glass near", "overlay"], Visible(camera));
        Assert.True(overlay.SharedMaterial!.IsTransparent);
    }

    [Fact]
    public void Sorting_order_outranks_distance_within_a_queue_and_ties_keep_enabling_order()
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        Cube("late order", 0, new Vector3(0, 0, 2)).SortingOrder = 3;
        Cube("early order", 0, new Vector3(0, 0, 9)).SortingOrder = -5;
        Cube("tie 1", 0, new Vector3(0, 0, 4));
        Cube("tie 2", 0, new Vector3(0, 0, 4));
        // Distance alone would put z = 2 first and z = 9 last; the orders -5, 0 and 3 turn that
        // round. The ties are equal in both order and distance, so the sort must keep the order in
        // which they were enabled.
        Assert.Equal(["early order", "tie 1", "tie 2", "late order"], Visible(camera));
    }

    [Fact]
    public void Cameras_come_enabled_only_and_by_depth()
    {
        Camera Make(string name, float depth)
        {
            var c = new SceneObject(name).AddComponent<Camera>();
            // Depth is set after the camera has been added and enabled, so the list has to follow
            // the current value and not the one at registration. The later change to -5 checks the
            // same on a list that has already been read.
            c.Depth = depth;
            return c;
        }
        var late = Make("late", 2);
        Make("early", -1);
        var off = Make("off", 0);
        Make("middle", 1);
        off.Enabled = false;
        Assert.Equal(["early", "middle", "late"], Registry.Cameras.Select(c => c.Name));
        late.Depth = -5;
        Assert.Equal(["late", "early", "middle"], Registry.Cameras.Select(c => c.Name));
    }

    [Fact]
    public void Main_camera_is_the_enabled_one_tagged_so()
    {
        Assert.Null(Camera.Main);
        new SceneObject("plain").AddComponent<Camera>();
        // The tag is set in the initialiser, before the camera is added. The untagged camera made
        // earlier must be passed over, and it must not step in once the tagged one is disabled.
        var main = new SceneObject("main") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        Assert.Same(main, Camera.Main);
        main.Enabled = false;
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void Asking_for_the_main_camera_allocates_nothing()
    {
        new SceneObject("plain").AddComponent<Camera>();
        var main = new SceneObject("main") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        // This first lookup happens outside the measured rounds, so one-time setup is not counted.
        Assert.Same(main, Camera.Main);
        // The runtime's own one-off work (tiering) can show in one round; an allocation per call shows in all.
        var least = long.MaxValue;
        for (var round = 0; round < 5; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 100; i++) _ = Camera.Main;
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }

    [Fact]
    public void A_renderer_own_material_leaves_the_shared_one_alone()
    {
        var shared = new Material { Color = Engine.Core.Color.Red };
        var a = Cube("a", 0, Vector3.Zero, shared);
        var b = Cube("b", 0, Vector3.Zero, shared);
        // Reading Material replaces the shared material on this renderer with a copy, which
        // SharedMaterial then returns as well. Later reads must return that same copy, or changes
        // made through one read would be lost to the next.
        a.Material!.Color = Engine.Core.Color.Green;
        Assert.Equal(Engine.Core.Color.Red, b.SharedMaterial!.Color);
        Assert.Equal(Engine.Core.Color.Green, a.SharedMaterial!.Color);
        Assert.Same(a.Material, a.Material);
    }
}

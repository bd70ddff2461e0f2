/*
 * Pins down how scene objects are found, switched off, destroyed, kept across loads, placed,
 * messaged and cloned. Many tests build the same three-level chain with Tree and then search it
 * from the scene or from its root. The runtime field is current for the whole test, so objects
 * made with new join its scenes without being given it. Detached objects serve as templates and
 * stay inactive.
 */
using System.Numerics;
using Engine.Scene;
using Xunit;

namespace Engine.Tests.Core;

[Collection(ProcessWideCollection.Name)]
public sealed class SceneObjectTests : IDisposable
{
    private readonly TestRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Builds Root &gt; A &gt; B in the current runtime's scenes, so a runtime must exist first.
    /// Callers that search by scene can ignore the returned root.
    /// </summary>
    private static SceneObject Tree()
    {
        var root = new SceneObject("Root");
        var a = new SceneObject("A");
        a.SetParent(root);
        var b = new SceneObject("B");
        b.SetParent(a);
        return root;
    }

    /// <summary>
    /// A leading slash ties the path to a top-level object, so "/A/B" fails while "A/B" finds A
    /// below Root. Each further name must be a direct child, which is why "Root/B" gives null.
    /// </summary>
    [Theory]
    [InlineData("Root", "Root")]
    [InlineData("B", "B")]
    [InlineData("Root/A/B", "B")]
    [InlineData("/Root/A", "A")]
    [InlineData("A/B", "B")]
    [InlineData("/A/B", null)]
    [InlineData("Root/B", null)]
    [InlineData("Nope", null)]
    [InlineData("", null)]
    public void Find_by_name_and_slash_path(string query, string? expected)
    {
        Tree();
        Assert.Equal(expected, _rt.Runtime.Scenes.Find(query)?.Name);
    }

    /// <summary>
    /// The path starts at the object's children, and empty segments are skipped: "/A//B/" walks A,
    /// then B. A path with no names in it, such as "//", finds nothing.
    /// </summary>
    [Theory]
    [InlineData("A", "A")]
    [InlineData("A/B", "B")]
    [InlineData("/A//B/", "B")]
    [InlineData("B", null)]
    [InlineData("A/C", null)]
    [InlineData("A/B/C", null)]
    [InlineData("AB", null)]
    [InlineData("//", null)]
    [InlineData("", null)]
    public void Find_child_walks_a_slash_path_below_the_object_without_allocating(string path, string? expected)
    {
        var root = Tree();
        // This first call takes any one-time cost, such as compiling the method, out of the
        // measurement. The counter covers the current thread, so work on other threads does not
        // disturb it.
        _ = root.FindChild(path);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var found = root.FindChild(path);
        // Read before the assertions, which may allocate themselves.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(expected, found?.Name);
        Assert.Equal(0, allocated);
    }

    [Theory]
    [InlineData(false, new[] { "Root", "A" })]
    [InlineData(true, new[] { "Root", "A", "B" })]
    public void Components_in_children_fill_a_kept_list_in_place_of_what_it_held(bool includeInactive, string[] expected)
    {
        var root = Tree();
        root.AddComponent<Marker>();
        root.FindChild("A")!.AddComponent<Marker>();
        root.FindChild("A/B")!.AddComponent<Marker>();
        root.FindChild("A/B")!.SetActive(false);
        // The list starts with a marker that belongs to no object. It must be gone afterwards,
        // which shows that the call replaces the contents and does not append.
        var kept = new List<Marker> { new() };
        root.GetComponentsInChildren(kept, includeInactive);
        Assert.Equal(expected, kept.Select(m => m.SceneObject.Name));
    }

    private sealed class Marker : Component
    {
    }

    [Fact]
    public void Find_skips_inactive_objects_and_find_child_does_not()
    {
        var root = Tree();
        // Switching A off makes B inactive in the hierarchy while B's own flag stays true, as the
        // last two checks show.
        root.FindChild("A")!.SetActive(false);
        Assert.Null(_rt.Runtime.Scenes.Find("B"));
        Assert.Equal("B", root.FindChild("A/B")?.Name);
        Assert.False(root.FindChild("A/B")!.ActiveInHierarchy);
        Assert.True(root.FindChild("A/B")!.ActiveSelf);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame()
    {
        var root = Tree();
        // B is fetched now because it cannot be reached by path once A is gone; it must be
        // destroyed along with its parent.
        var b = root.FindChild("A/B")!;
        SceneObject.Destroy(root.FindChild("A"));
        Assert.NotNull(root.FindChild("A"));
        _rt.Frames(1);
        Assert.Null(root.FindChild("A"));
        Assert.True(b.IsDestroyed);
        Assert.Empty(root.Children);
    }

    [Fact]
    public void Scene_load_keeps_only_objects_kept_across_loads()
    {
        var kept = new SceneObject("kept");
        kept.KeepAcrossLoads();
        var dropped = new SceneObject("dropped");
        // The load takes effect within the call: no frame is run before the checks.
        _rt.Runtime.Scenes.LoadScene("Next");
        Assert.True(dropped.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        Assert.True(kept.KeptAcrossLoads);
        Assert.Same(kept, _rt.Runtime.Scenes.Find("kept"));
    }

    [Fact]
    public void World_transforms_compose_through_parents()
    {
        var parent = new SceneObject("p");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        var child = new SceneObject("c");
        child.SetParent(parent, worldPositionStays: false);
        // Turned by the parent this offset becomes (1, 0, 0), and adding the parent's (10, 0, 0)
        // gives (11, 0, 0).
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        // Turning 90 degrees about Y takes forward (+Z) to +X.
        AssertNear(new Vector3(11, 0, 0), child.Transform.Position);
        AssertNear(new Vector3(1, 0, 0), child.Transform.Forward);

        // With no parent left to add its share, the child's local position has to be rewritten for
        // the world position to stay.
        child.SetParent(null, worldPositionStays: true);
        AssertNear(new Vector3(11, 0, 0), child.Transform.Position);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(10, 200, 350)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = Transform.FromEuler(new Vector3(x, y, z));
        var back = Transform.FromEuler(Transform.ToEuler(q));
        // Different angles can describe one rotation, so quaternions are compared, not angles. The
        // absolute value is needed because q and -q are the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(90, 0, 0)]
    [InlineData(0, 90, 0)]
    [InlineData(0, 0, 90)]
    [InlineData(30, 45, 60)]
    [InlineData(-170, 725, -33)]
    public void Euler_degrees_turn_as_the_library_yaw_pitch_roll(float x, float y, float z)
    {
        const float k = MathF.PI / 180f;
        // The library takes radians in the order yaw, pitch, roll, which is Y, X, Z here.
        var expected = Quaternion.CreateFromYawPitchRoll(y * k, x * k, z * k);
        var q = Transform.FromEuler(new Vector3(x, y, z));
        // Compares component by component, so unlike the round trip above it also fixes the sign:
        // -q would fail.
        Assert.True(Vector4.Distance(new Vector4(expected.X, expected.Y, expected.Z, expected.W), new Vector4(q.X, q.Y, q.Z, q.W)) < 1e-5f, $"{q} against {expected}");
    }

    [Fact]
    public void Send_message_calls_methods_by_name_with_one_text()
    {
        var obj = new SceneObject("m");
        var receiver = obj.AddComponent<Receiver>();
        // The result counts the methods called: 1 here, and 0 for a name nobody has, which is not
        // an error.
        Assert.Equal(1, obj.SendMessage("LoginChannelCallback", "u|t|a|false"));
        Assert.Equal(0, obj.SendMessage("Missing", "x"));
        Assert.Equal("u|t|a|false", receiver.Got);
    }

    private sealed class Receiver : Component
    {
        public string? Got;
        /// <summary>
        /// Private and reached by its name as text, so renaming it breaks the call without a
        /// compile error.
        /// </summary>
        private void LoginChannelCallback(string text) => Got = text;
    }

    /// <summary>
    /// Holds the three kinds of field a clone must handle: an object reference, a component
    /// reference and a plain value.
    /// </summary>
    private sealed class Linker : Component
    {
        public SceneObject? Target;
        public Receiver? Peer;
        public int Number;
    }

    [Fact]
    public void Clone_copies_the_tree_and_remaps_inner_references()
    {
        var outside = new SceneObject("outside");
        var template = SceneObject.CreateDetached("T");
        var child = SceneObject.CreateDetached("child");
        child.SetParentDetached(template);
        var linker = template.AddComponent<Linker>();
        linker.Target = child;
        linker.Number = 7;
        linker.Peer = child.AddComponent<Receiver>();
        Assert.False(template.ActiveInHierarchy);

        // The template is detached and inactive; placing the copy under a live parent makes the
        // copy active.
        var copy = SceneObject.Clone(template, outside);
        var copiedLinker = copy.GetComponent<Linker>()!;
        Assert.Same(outside, copy.Parent);
        Assert.True(copy.ActiveInHierarchy);
        Assert.Equal(7, copiedLinker.Number);
        // References into the template must lead to the matching parts of the copy, or using the
        // copy would act on the template.
        Assert.Same(copy.FindChild("child"), copiedLinker.Target);
        Assert.Same(copy.FindChild("child")!.GetComponent<Receiver>(), copiedLinker.Peer);
        Assert.NotSame(linker, copiedLinker);
    }

    [Fact]
    public void Get_component_in_children_and_get_or_add()
    {
        var root = Tree();
        var b = root.FindChild("A/B")!;
        var r = b.AddComponent<Receiver>();
        Assert.Same(r, root.GetComponentInChildren<Receiver>());
        Assert.Same(r, b.GetOrAddComponent<Receiver>());
        // B is inactive through its parent from here on, so the default search skips it.
        root.FindChild("A")!.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Receiver>());
        Assert.Same(r, root.GetComponentInChildren<Receiver>(includeInactive: true));
    }

    [Fact]
    public void Layers_have_a_name_table()
    {
        Layers.SetName(9, "Actor");
        Assert.Equal(9, Layers.NameToLayer("Actor"));
        Assert.Equal("UI", Layers.LayerToName(5));
        Assert.Equal(-1, Layers.NameToLayer("NoSuchLayer"));
        // Each known name sets the bit of its layer, 512 + 32 = 544; the unknown name adds no bit.
        Assert.Equal((1 << 9) | (1 << 5), Layers.MaskOf("Actor", "UI", "NoSuchLayer"));
        // The table is static, so "Actor" at 9 would otherwise outlive this test.
        Layers.Reset();
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}

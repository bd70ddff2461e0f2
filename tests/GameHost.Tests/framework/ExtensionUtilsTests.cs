/*
 * Tests the helpers that scripts and host code use on scene objects: searching the tree, adding
 * and removing components by type or name, projecting points on the ground, and normalising
 * transforms and layers. Tests that search start from the small tree built by Tree; the others
 * make loose nodes in the runtime created for the test. The ground helpers depend on two static
 * values, the flat height and the Is3D switch, which a test sets before it projects and Dispose
 * puts back.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Logging;
using Engine.Physics;
using Engine.Scene;
using Engine.Tests;
using GameHost.BattleRender.Techniques;
using GameHost.Framework.Audio;
using GameHost.Framework.Diagnostics;
using GameHost.Framework.Seams;
using GameHost.Framework.Utilities;
using GameHost.HotUpdate.Db;
using GameHost.LuaBridge;
using GameHost.UI;
using Xunit;

namespace GameHost.Tests.Framework;

public sealed class ExtensionUtilsTests : IDisposable
{
    private readonly TestRuntime _rt = new();

    /// <summary>
    /// Is3D and the flat height are static and outlive the test object. Left set, they would change
    /// the ground results of whichever test runs next.
    /// </summary>
    public void Dispose()
    {
        ExtensionUtils.Is3D = false;
        ExtensionUtils.BasicTerrianHeight = 0;
        _rt.Dispose();
    }

    private static SceneObject Node(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        if (parent is not null) o.SetParent(parent, false);
        return o;
    }

    /// <summary>root → A (A1 (A1a), A2), B (B1).</summary>
    private static (SceneObject Root, Dictionary<string, SceneObject> Nodes) Tree()
    {
        var root = Node("root");
        var a = Node("A", root);
        var a1 = Node("A1", a);
        var a1a = Node("A1a", a1);
        var a2 = Node("A2", a);
        var b = Node("B", root);
        var b1 = Node("B1", b);
        // Keyed by name, so the names in the tree must differ or ToDictionary throws. Nodes a test
        // adds later, such as a second "A", are not in the map.
        var all = new[] { root, a, a1, a1a, a2, b, b1 }.ToDictionary(o => o.Name);
        return (root, all);
    }

    [Fact]
    public void ErgodicChilds_lists_children_then_each_childs_descendants()
    {
        var (root, nodes) = Tree();
        // This is not a breadth-first walk: that would put B1 before A1a. The direct children A
        // and B come first, then everything below A (A1, A2, A1a), then everything below B.
        Assert.Equal(new[] { "A", "B", "A1", "A2", "A1a", "B1" }, ExtensionUtils.ErgodicChilds(root.Transform).Select(t => t.SceneObject.Name));
        Assert.Empty(ExtensionUtils.ErgodicChilds(nodes["A1a"].Transform));
    }

    [Fact]
    public void FindChild_is_depth_first_pre_order_and_tests_the_node_first()
    {
        var (root, nodes) = Tree();
        // Namesakes: "B1" also deep under A, found before B's own child since A's subtree comes first.
        var deep = Node("B1", nodes["A1a"]);
        Assert.Same(deep.Transform, ExtensionUtils.FindChild(root.Transform, "B1"));
        // A second "A" inside the first one. It is added after A1 and A2, which makes it child 2
        // of the outer A.
        var self = Node("A", nodes["A"]);
        Assert.Same(nodes["A"].Transform, ExtensionUtils.FindChild(nodes["A"].Transform, "A"));
        // A search from the root must stop at the outer A. Its child at index 2 being the inner
        // node proves which of the two was returned.
        Assert.Same(self.Transform, ExtensionUtils.FindChild(root.Transform, "A")!.GetChild(2));
        Assert.Null(ExtensionUtils.FindChild(root.Transform, "nobody"));
        Assert.Null(ExtensionUtils.FindChild<BoxHitShape>(root.Transform, "nobody"));
        // The generic form finds the node by name and then returns the component on it. An unknown
        // name gives null, as the line above checks.
        var shape = nodes["A2"].AddComponent<BoxHitShape>();
        Assert.Same(shape, ExtensionUtils.FindChild<BoxHitShape>(root.Transform, "A2"));
    }

    [Fact]
    public void FindParent_tests_the_start_node_first_then_the_nearest_ancestor()
    {
        var (root, nodes) = Tree();
        // This "A" lies below A1a. Starting from it returns the node itself, while starting from
        // A1a goes upwards and reaches the outer A, never seeing this one.
        var inner = Node("A", nodes["A1a"]);
        Assert.Same(inner.Transform, ExtensionUtils.FindParent(inner.Transform, "A"));
        Assert.Same(nodes["A"].Transform, ExtensionUtils.FindParent(nodes["A1a"].Transform, "A"));
        Assert.Null(ExtensionUtils.FindParent(nodes["B1"].Transform, "A"));
        Assert.Same(root.Transform, ExtensionUtils.FindParent(nodes["B1"].Transform, "root"));
    }

    [Fact]
    public void ErgodicParents_and_paths()
    {
        var (root, nodes) = Tree();
        // The nearest parent comes first and the start node is left out. A root therefore gives an
        // empty list, whereas a null start gives null, so callers have to tell the two apart.
        Assert.Equal(new[] { "A1", "A", "root" }, ExtensionUtils.ErgodicParents(nodes["A1a"].Transform)!.Select(t => t.SceneObject.Name));
        Assert.Empty(ExtensionUtils.ErgodicParents(root.Transform)!);
        Assert.Null(ExtensionUtils.ErgodicParents(null));
        Assert.Equal("root/A/A1/A1a", ExtensionUtils.GetTransHierarchy(nodes["A1a"].Transform));
        Assert.Equal("root/A/A1/A1a", nodes["A1a"].Transform.GetPath());
        Assert.Equal("root", root.Transform.GetPath());
    }

    [Fact]
    public void GetOrAdd_by_name_creates_only_component_classes()
    {
        var go = Node("host");
        using var log = new LogCapture();
        var added = ExtensionUtils.GetOrAdd(go, typeof(BoxHitShape).FullName!);
        Assert.IsType<BoxHitShape>(added);
        Assert.Same(added, ExtensionUtils.GetOrAdd(go, "Engine.Physics.BoxHitShape"));

        // StringBuilder is a real type but no component, so it is refused with an error line that
        // names it. The calls after it cover an abstract class, a name without its namespace, an
        // unknown type and an empty name.
        Assert.Null(ExtensionUtils.GetOrAdd(go, "System.Text.StringBuilder"));
        Assert.Null(ExtensionUtils.GetOrAdd(go, "Engine.Physics.HitShape")); // abstract
        Assert.Null(ExtensionUtils.GetOrAdd(go, "BoxHitShape")); // no partial names
        Assert.Null(ExtensionUtils.GetOrAdd(go, "No.Such.Type"));
        Assert.Null(ExtensionUtils.GetOrAdd(go, ""));
        // Seven calls leave one component: the second request reused the first, and the refused
        // names added nothing.
        Assert.Single(go.Components);
        Assert.Contains(log.Lines, l => l.Type == LogType.Error && l.Text.Contains("System.Text.StringBuilder") && l.Text.Contains("refused"));
    }

    [Fact]
    public void A_host_component_is_found_by_the_name_the_scripts_know()
    {
        var go = Node("host");
        // The short name is enough for this host class although its C# type sits in a namespace;
        // an engine class such as BoxHitShape needs its full name.
        var added = ExtensionUtils.GetOrAdd(go, "CanvasRaycastFilter");
        Assert.IsType<CanvasRaycastFilter>(added);
        Assert.Same(added, ExtensionUtils.GetOrAdd(go, "CanvasRaycastFilter"));
        Assert.True(ExtensionUtils.TryDestroy(go, "CanvasRaycastFilter"));
    }

    /// <summary>
    /// Pairs a type with the name scripts use for it. Nested types are joined with "+", as in
    /// reflection names, and the namespace in the name may differ from the C# one, as with
    /// QZDBManager.
    /// </summary>
    [Theory]
    [InlineData(typeof(CanvasRaycastFilter), "CanvasRaycastFilter")]
    [InlineData(typeof(CanvasRaycastFilter.FilterType), "CanvasRaycastFilter+FilterType")]
    [InlineData(typeof(AudioManager.AuidoPlayState), "AudioManager+AuidoPlayState")]
    [InlineData(typeof(StaticBluredScreen), "XvGame.StaticBluredScreen")]
    [InlineData(typeof(QZDBManager), "VelmorFramework.QZDBManager")]
    [InlineData(typeof(ClientProfiler), "Unique.ClientProfiler")]
    [InlineData(typeof(BoxHitShape), "Engine.Physics.BoxHitShape")]
    public void Host_classes_are_known_by_their_binding_namespace_and_others_by_their_own(Type type, string name)
    {
        Assert.Equal(name, HostClassNames.FullName(type));
        // Host types must also survive the way back from name to type. Engine types such as
        // BoxHitShape are not host classes, so that half is skipped for them.
        if (HostClassNames.IsHost(type)) Assert.Same(type, HostClassNames.Find(name));
    }

    [Theory]
    [InlineData("XvGame.StaticBluredScreen")]
    [InlineData("StaticBluredScreen")]
    public void Templates_name_a_host_component_by_its_known_or_simple_name(string name) =>
        Assert.Same(typeof(StaticBluredScreen), ComponentTypeRegistry.Find(name));

    [Fact]
    public void TryDestroy_removes_a_present_component()
    {
        var go = Node("host");
        go.AddComponent<SphereHitShape>();
        // False covers two cases: a component type that is not on the object, and on the next line
        // a type that is no component at all.
        Assert.False(ExtensionUtils.TryDestroy(go, "Engine.Physics.BoxHitShape"));
        Assert.False(ExtensionUtils.TryDestroy(go, "System.String"));
        Assert.True(ExtensionUtils.TryDestroy(go, "Engine.Physics.SphereHitShape"));
        // A frame is run before counting, so the check does not rely on the removal taking effect
        // within the call.
        _rt.Frames(1);
        Assert.Empty(go.Components);
        go.AddComponent<BoxHitShape>();
        Assert.False(go.TryDestroy<SphereHitShape>());
        Assert.True(go.Transform.SceneObject.TryDestroy<BoxHitShape>());
        _rt.Frames(1);
        Assert.Empty(go.Components);
    }

    [Fact]
    public void GetOrAdd_generic_forms_reuse_the_component()
    {
        var go = Node("host");
        var first = go.GetOrAdd<BoxHitShape>();
        // Called on a component, the helper works on the object that holds it, so the shape finds
        // itself instead of adding a second one.
        Assert.Same(first, first.GetOrAdd<BoxHitShape>());
        Assert.Same(first, SceneObjectExtension.GetOrAddComponent<BoxHitShape>(go));
    }

    [Fact]
    public void GetComponentInChildren_by_name_includes_inactive_objects()
    {
        var (root, nodes) = Tree();
        // Switching off A also makes everything below it inactive, A1a included, and the lookup
        // must still reach it.
        nodes["A"].SetActive(false);
        var wanted = nodes["A1a"].AddComponent<BoxHitShape>();
        // A second shape under another name, so a search that ignored the name could return the
        // wrong one.
        nodes["B1"].AddComponent<BoxHitShape>();
        Assert.Same(wanted, root.GetComponentInChildren<BoxHitShape>("A1a"));
        Assert.Same(wanted, root.Transform.GetComponentInChildren<BoxHitShape>("A1a"));
        // A2 exists but has no shape, so a matching name alone is not enough.
        Assert.Null(root.GetComponentInChildren<BoxHitShape>("A2"));
    }

    [Fact]
    public void Flat_ground_projections()
    {
        ExtensionUtils.BasicTerrianHeight = 1.5f;
        // The second number of a two-vector becomes z, not y: (3, 7) lands at x 3, z 7, and y is
        // the flat height. The zero-ground form below ignores that height.
        Assert.Equal(new Vector3(3, 1.5f, 7), ExtensionUtils.ToBasicGround(new Vector2(3, 7)));
        Assert.Equal(new Vector3(3, 0, 7), ExtensionUtils.ToZeroGround(new Vector3(3, 5, 7)));
        Assert.Equal(new Vector3(3, 1.5f, 7), ExtensionUtils.ToGround(new Vector3(3, 5, 7)));
        var go = Node("unit");
        go.Transform.Position = new Vector3(1, 9, 2);
        // The forms called on an object or its transform write the result back to its position,
        // where the static forms only return it.
        go.ToGround();
        Assert.Equal(new Vector3(1, 1.5f, 2), go.Transform.Position);
        go.Transform.ToZeroGround();
        Assert.Equal(new Vector3(1, 0, 2), go.Transform.Position);
    }

    [Fact]
    public void Scripts_set_the_ground_and_project_two_and_three_vectors()
    {
        using var lua = new Scripting.LuaState();
        // The classes must be bound before the script runs, since it names ExtensionUtils, Utils
        // and the vector types as globals.
        HostScriptClasses.BindAll(lua);
        var r = lua.DoString("""
            ExtensionUtils.BasicTerrianHeight = 1.5
            local flat = ExtensionUtils.ToBasicGround(Vector2.New(3, 7))
            local zero = ExtensionUtils.ToZeroGround(Vector3.New(3, 5, 7))
            ExtensionUtils.Is3D = true
            local ray = ExtensionUtils.ToGround(Vector2.New(4, 9))
            return flat.x, flat.y, flat.z, zero.x, zero.y, zero.z, ray.x, ray.y, ray.z, Utils.NearlyEquals(Vector2.New(0, 0), Vector2.New(0, 0.0009))
            """, "ground.lua");
        // Script numbers arrive as doubles, so the expected values are written that way. With Is3D
        // on and no shape in the scene the ray meets nothing, so (4, 9) still gets the flat height
        // of 1.5.
        Assert.Equal(new object?[] { 3.0, 1.5, 7.0, 3.0, 0.0, 7.0, 4.0, 1.5, 9.0, true }, r);
        // The script's assignment reached the C# static itself and not a copy held by the script.
        Assert.True(ExtensionUtils.Is3D);
    }

    [Fact]
    public void Ground_projection_follows_Is3D_at_each_call()
    {
        ExtensionUtils.BasicTerrianHeight = 0.5f;
        var hill = Node("hill");
        hill.Transform.Position = new Vector3(0, 2, 0);
        hill.AddComponent<BoxHitShape>().Size = new Vector3(4, 2, 4); // top at y = 3
        // Above the hill, whose box covers x and z from -2 to 2. The same point gives 0.5 or 3
        // depending on the switch alone, whereas (9, 9) further down lies outside the box.
        var point = new Vector3(1, 50, 1);

        Assert.Equal(0.5f, ExtensionUtils.ToGround(point).Y);
        ExtensionUtils.Is3D = true;
        Assert.Equal(3f, ExtensionUtils.ToGround(point).Y, 4);
        Assert.Equal(new Vector3(1, 3, 1), ExtensionUtils.To3DGround(new Vector2(1, 1)));
        // Beside the hill the ray hits nothing: the flat height.
        Assert.Equal(new Vector3(9, 0.5f, 9), ExtensionUtils.ToGround(new Vector3(9, 0, 9)));
        ExtensionUtils.Is3D = false;
        Assert.Equal(0.5f, ExtensionUtils.ToGround(point).Y);
    }

    [Fact]
    public void The_ground_ray_takes_the_nearest_hit_and_never_sees_above_its_start()
    {
        var high = Node("sky");
        // The box sits higher than the point the ray starts from, so the downward ray misses it.
        // The answer falls back to the flat height, which is 0 here.
        high.Transform.Position = new Vector3(0, 100005, 0);
        high.AddComponent<BoxHitShape>();
        Assert.Equal(new Vector3(0, 0, 0), ExtensionUtils.GetTerrianPos(0, 0));

        var low = Node("floor");
        low.AddComponent<BoxHitShape>().Size = new Vector3(10, 1, 10);
        var roof = Node("roof");
        // The sphere's top is at 10.5 and the floor's at 0.5. At (0, 0) both lie under the ray and
        // the higher one is met first; at (3, 3) the sphere is out of the way and the floor
        // answers. The y of -3 passed in has no effect.
        roof.Transform.Position = new Vector3(0, 10, 0);
        roof.AddComponent<SphereHitShape>();
        Assert.Equal(10.5f, ExtensionUtils.GetTerrianPos(new Vector3(0, -3, 0)).Y, 3);
        Assert.Equal(0.5f, ExtensionUtils.GetTerrianPos(new Vector2(3, 3)).Y, 3);
    }

    /// <summary>
    /// The limit itself counts as different: 0.0009 passes and 0.001 does not.
    /// </summary>
    [Theory]
    [InlineData(0.0009f, true)]
    [InlineData(0.001f, false)]
    [InlineData(0f, true)]
    public void NearlyEquals_below_a_thousandth(float apart, bool expected)
    {
        Assert.Equal(expected, Utils.NearlyEquals(new Vector3(1, 2, 3), new Vector3(1 + apart, 2, 3)));
        Assert.Equal(expected, Utils.NearlyEquals(Vector2.Zero, new Vector2(0, apart)));
    }

    [Fact]
    public void Standardize_reparents_resets_and_takes_the_parent_layer()
    {
        var parent = Node("parent");
        parent.Layer = 9;
        parent.Transform.Position = new Vector3(5, 0, 0);
        var go = Node("child");
        go.Layer = 3;
        go.Transform.Position = new Vector3(1, 2, 3);
        go.Transform.LocalScale = new Vector3(2, 2, 2);
        var grandchild = Node("grandchild", go);

        // Keeps the scale of 2 while moving the child to the parent's origin.
        Utils.StandardizeWithoutScale(go, parent.Transform, true);
        Assert.Same(parent, go.Parent);
        Assert.Equal(Vector3.Zero, go.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), go.Transform.LocalScale);
        Assert.Equal(9, go.Layer);
        // Only the object itself took layer 9; its own child stays on 0. A caller who wants the
        // whole branch changed needs SetLayerRec or AddChildAndReset.
        Assert.Equal(0, grandchild.Layer);

        // Unlike the call above, this one also sets the scale back to one.
        go.Standardize(parent.Transform);
        Assert.Equal(Vector3.One, go.Transform.LocalScale);

        // With no parent the object becomes a root of the active scene. There is no layer to copy,
        // so it keeps the 9 it took earlier.
        Utils.StandardizeWithoutScale(go, null, true);
        Assert.Null(go.Parent);
        Assert.Contains(go, _rt.Runtime.Scenes.ActiveScene.Roots);
        Assert.Equal(9, go.Layer);
        Assert.Equal(Vector3.Zero, go.Transform.Position);
    }

    [Fact]
    public void AddChild_makes_a_normalised_child_on_the_parent_layer()
    {
        var parent = Node("parent");
        parent.Layer = 7;
        parent.Transform.Position = new Vector3(1, 1, 1);
        // The parent's offset and scale of 3 must not leak into the child's local values, which
        // are expected to be exactly zero and one.
        parent.Transform.LocalScale = new Vector3(3, 3, 3);
        var child = Utils.AddChild(parent.Transform, "slot");
        Assert.Equal("slot", child.Name);
        Assert.Same(parent, child.Parent);
        Assert.Equal(Vector3.Zero, child.Transform.LocalPosition);
        Assert.Equal(Vector3.One, child.Transform.LocalScale);
        Assert.Equal(7, child.Layer);
    }

    [Fact]
    public void AddChildAndReset_resets_and_layers_the_whole_tree()
    {
        var parent = Node("parent");
        parent.Layer = 12;
        var child = Node("child");
        child.Transform.Position = new Vector3(4, 4, 4);
        child.Transform.LocalEulerAngles = new Vector3(0, 30, 0);
        var leaf = Node("leaf", child);
        Utils.AddChildAndReset(parent.Transform, child.Transform);
        Assert.Same(parent, child.Parent);
        Assert.Equal(Vector3.Zero, child.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, child.Transform.LocalRotation);
        // The layer is checked on the grandchild, since here it has to reach the whole branch and
        // not just the object that was attached.
        Assert.Equal(12, leaf.Layer);
    }

    [Fact]
    public void Position_setters()
    {
        var parent = Node("parent");
        // The parent's offset makes world and local coordinates differ by 10 on all axes. The
        // child at local (1, 2, 3) stands at world (11, 12, 13), so mixing up the two would show
        // in the numbers.
        parent.Transform.Position = new Vector3(10, 10, 10);
        var go = Node("go", parent);
        go.Transform.LocalPosition = new Vector3(1, 2, 3);
        go.Transform.XZ(new Vector2(5, 6));
        Assert.Equal(new Vector3(5, 12, 6), go.Transform.Position);
        go.Transform.xz(1, 1);
        Assert.Equal(new Vector3(1, 2, 1), go.Transform.LocalPosition);
        go.Transform.SetLocalX(7);
        go.Transform.SetLocalY(8);
        go.Transform.SetLocalZ(9);
        Assert.Equal(new Vector3(7, 8, 9), go.Transform.LocalPosition);
        go.Transform.LocalScale = new Vector3(2, 2, 2);
        go.Transform.Reset();
        Assert.Equal(Vector3.Zero, go.Transform.LocalPosition);
        Assert.Equal(Vector3.One, go.Transform.LocalScale);
    }

    [Fact]
    public void SetLayerRec_sets_the_whole_tree()
    {
        var (root, nodes) = Tree();
        root.SetLayerRec(4);
        // The map includes the root, so the start node's own layer is checked along with its
        // descendants.
        Assert.All(nodes.Values, n => Assert.Equal(4, n.Layer));
    }
}

/*
 * Follows models from bytes to moving scene objects. ModelData takes a name, a format and bytes,
 * and its Content holds the nodes, meshes, skins, materials and clips read from them; Instantiate
 * builds these under a scene object, where a ClipPlayer moves the bones as _rt runs frames. Most
 * bytes come from SampleModels through GltfWriter, while other tests feed in damaged files, a
 * model made for one texture sampler, or a bundle with a template. XFind, XFindOrNull and Root
 * walk the resulting object trees.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Assets;
using Engine.Rendering;
using Engine.Scene;
using Engine.Tests.Bundles;
using ModelGenerator;
using Xunit;

namespace Engine.Tests.Rendering;

public sealed class ModelTests : IDisposable
{
    private readonly TestRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    private static ModelData Figure() => new("hero_red", "glb", GltfWriter.Write(SampleModels.Figure("hero_red", 0xFF0000FFu, 0x800000FFu)));

    [Fact]
    public void A_generated_figure_reads_back_with_its_tree_skin_material_and_clips()
    {
        var content = Figure().Content;
        Assert.Contains(content.Nodes, n => n.Name == "hand_r");
        // A node's path joins the names from the model's root down with slashes, the same form
        // that clip tracks use to name their targets.
        Assert.Equal("hero_red/root/hips/thigh_r", content.PathOf(content.Nodes.FindIndex(n => n.Name == "thigh_r")));
        var skin = Assert.Single(content.Skins);
        Assert.Equal(15, skin.Joints.Length);
        var mesh = Assert.Single(content.Meshes).Mesh;
        Assert.True(mesh.HasBones);
        var material = Assert.Single(content.Materials);
        Assert.Equal("xv/catoonrole", material.ShaderName);
        Assert.NotNull(material.MainTexture);
        // Compares the names in order, so the clips have to read back in the order the generator
        // lists them.
        Assert.Equal(SampleModels.FigureClips.Select(c => c.Name), content.Clips.Select(c => c.Name));
        // The wrap mode belongs to each clip: running repeats, dying plays through once.
        Assert.Equal(ClipWrapMode.Loop, content.Clips.Single(c => c.Name == "run").WrapMode);
        Assert.Equal(ClipWrapMode.Once, content.Clips.Single(c => c.Name == "death").WrapMode);
        Assert.Equal(0.6f, content.Clips.Single(c => c.Name == "run").Length, 3);
    }

    [Fact]
    public void Mirroring_keeps_the_right_hand_on_the_right_and_front_faces_clockwise()
    {
        var figure = new SceneObject("unit");
        Figure().Instantiate(figure);
        var hand = XFind(figure, "hand_r");
        // glTF is right-handed, while here +X is right when looking along +Z, so one axis has to
        // be flipped on reading. That flip also turns triangles inside out unless their index
        // order is reversed, which the loop below checks.
        Assert.True(hand.Transform.Position.X > 0.2f);
        // Every face's winding normal (clockwise fronts) agrees with the stored outward normal.
        var mesh = figure.GetComponentInChildren<SkinnedMeshRenderer>()!.Mesh!;
        var indices = mesh.GetIndices(0);
        for (var t = 0; t < indices.Length; t += 3)
        {
            var v = mesh.Vertices;
            var winding = Vector3.Cross(v[indices[t + 1]] - v[indices[t]], v[indices[t + 2]] - v[indices[t]]);
            Assert.True(Vector3.Dot(winding, mesh.Normals[indices[t]]) > 0, $"triangle {t / 3} faces inwards");
        }
    }

    [Fact]
    public void The_generated_ground_carries_its_light_map_slot_and_footprint_coordinates_into_its_renderer()
    {
        var ground = new SceneObject("ground");
        new ModelData("ground", "glb", GltfWriter.Write(SampleModels.Ground())).Instantiate(ground);
        var renderer = ground.GetComponentInChildren<MeshRenderer>()!;
        Assert.Equal(0, renderer.LightMapSlot);
        Assert.Equal(new Vector4(1, 1, 0, 0), renderer.LightMapUvTransform);
        // The second UV set spans the footprint: left-near corner at (0, 0), right-far at (1, 1).
        var mesh = renderer.Mesh!;
        var uv1 = mesh.GetUvs(1);
        // One coordinate per vertex; without this check an empty set would pass the loop
        // unnoticed.
        Assert.Equal(mesh.VertexCount, uv1.Length);
        for (var i = 0; i < uv1.Length; i++)
        {
            var p = mesh.Vertices[i];
            // The ground runs from -16 to 16, 32 in all: x = -16 gives 0, x = 0 gives 0.5 and x =
            // 16 gives 1.
            Assert.Equal((p.X + 16) / 32, uv1[i].X, 3);
            Assert.Equal((p.Z + 16) / 32, uv1[i].Y, 3);
        }
        // A model without baked light draws without a light map.
        var figure = new SceneObject("crate");
        new ModelData("crate", "glb", GltfWriter.Write(SampleModels.Crate())).Instantiate(figure);
        // Slot -1 stands for no light map, since 0 is a real slot, and the absent second UV set
        // reads as an empty array.
        Assert.Equal(-1, figure.GetComponentInChildren<MeshRenderer>()!.LightMapSlot);
        Assert.Empty(figure.GetComponentInChildren<MeshRenderer>()!.Mesh!.GetUvs(1));
    }

    [Fact]
    public void A_light_map_table_makes_its_textures_the_scenes_light_maps_in_slot_order()
    {
        var day = new Texture2D(2, 2, "day_0");
        var table = new SceneObject("scene").AddComponent<LightMapTable>();
        Assert.Empty(EngineRuntime.Current.Rendering.LightMaps);
        // The table is filled while it is off, so enabling it finds the complete list to publish.
        table.Enabled = false;
        table.colorTextures = [day, null];
        table.Enabled = true;
        // A missing texture still takes its place in the list, so the slot numbers after it do not
        // shift. The entries compare by value, which lets the test build its own.
        Assert.Equal([new LightMap(day), new LightMap(null)], EngineRuntime.Current.Rendering.LightMaps);
    }

    /// <summary>
    /// Searches depth first, testing a child before its descendants, and does not test the root
    /// itself. A missing name fails the test with a message instead of a later null error.
    /// </summary>
    private static SceneObject XFind(SceneObject root, string name)
    {
        foreach (var child in root.Children)
        {
            if (child.Name == name) return child;
            var found = XFindOrNull(child, name);
            if (found is not null) return found;
        }
        throw new Xunit.Sdk.XunitException("no " + name);
    }

    /// <summary>
    /// Same search, but it gives null so that the caller can go on with the next sibling.
    /// </summary>
    private static SceneObject? XFindOrNull(SceneObject root, string name)
    {
        foreach (var child in root.Children)
        {
            if (child.Name == name) return child;
            var found = XFindOrNull(child, name);
            if (found is not null) return found;
        }
        return null;
    }

    [Fact]
    public void A_run_clip_moves_the_skinned_vertices_of_a_leg_between_two_frames()
    {
        var figure = new SceneObject("unit");
        Figure().Instantiate(figure);
        var player = figure.GetComponent<ClipPlayer>()!;
        var body = figure.GetComponentInChildren<SkinnedMeshRenderer>()!;
        // A vertex stores its bones as positions in the renderer's Bones list, so the shin's
        // position there is the number to look for.
        var shin = body.Bones.ToList().FindIndex(b => b!.SceneObject.Name == "shin_l");
        // Picks the first vertex whose first bone is the shin. FindIndex gives -1 if there is
        // none, which the assertion catches before the index is used.
        var vertex = Array.FindIndex(body.Mesh!.BoneIndices, b => (int)b.X == shin);
        Assert.True(vertex >= 0);

        // No frame has run yet, so the bone matrices are brought up to date by hand. In the bind
        // pose skinning must change nothing: the vertex lands where the plain render matrix puts
        // it.
        body.UpdatePalette();
        var bind = body.SkinnedPosition(vertex);
        Assert.Equal(Vector3.Transform(body.Mesh.Vertices[vertex], body.RenderMatrix), bind, new VectorNear(1e-4f));

        player.Play("run");
        _rt.Frames(1, 0.1f);
        var first = body.SkinnedPosition(vertex);
        // The two readings are 0.15 seconds apart, a quarter of the 0.6 second run cycle, far
        // enough for the leg to have visibly moved.
        _rt.Frames(1, 0.15f);
        var second = body.SkinnedPosition(vertex);
        Assert.True(Vector3.Distance(first, second) > 0.05f, $"{first} -> {second}");
    }

    [Fact]
    public void A_holder_models_clips_move_the_object_it_is_built_under_which_gets_no_child_for_it()
    {
        var camera = new SceneObject("Main Camera");
        camera.Transform.LocalPosition = new Vector3(0, 11, -12);
        new ModelData("camera_shots", "glb", GltfWriter.Write(SampleModels.CameraShots())).Instantiate(camera);
        // The clips act on the camera object itself, so the model adds a player to it but no
        // child.
        Assert.Equal(0, camera.Transform.ChildCount);
        var player = camera.GetComponent<ClipPlayer>()!;
        Assert.Equal(["rest", "intro", "intro_tall"], player.States.Select(s => s.Name));

        player.Play("intro");
        // The short first frame catches the pose close to the clip's start; the 30 frames of 0.1
        // seconds that follow add 3 seconds, by which time the tilt has to have settled.
        _rt.Frames(1, 0.01f);
        var early = camera.Transform.LocalEulerAngles;
        _rt.Frames(30, 0.1f);
        var late = camera.Transform.LocalEulerAngles;
        // The sweep tilts the camera down from a flatter look onto the battle's view and leaves its place alone.
        var view = SampleModels.ViewPitch;
        Assert.True(MathF.Abs(early.X - (view - SampleModels.IntroTilt)) < 1 && MathF.Abs(late.X - view) < 0.5f, $"{early} -> {late}");
        Assert.Equal(new Vector3(0, 11, -12), camera.Transform.LocalPosition);
    }

    [Fact]
    public void Every_figure_clip_poses_every_bone_so_no_clip_inherits_the_pose_of_the_one_before()
    {
        var content = Figure().Content;
        // Nodes with a parent and no mesh count as bones, which leaves out the root and the node
        // that carries the mesh.
        var bones = content.Nodes.Select((n, i) => (n, i)).Where(x => x.n.Mesh < 0 && x.n.Parent >= 0).Select(x => content.PathOf(x.i)).ToHashSet();
        foreach (var clip in content.Clips)
        {
            // A bone without a rotation track would keep whatever turn the previous clip left it
            // with. Other channels do not count here.
            var rotated = clip.Tracks.Where(t => t.Channel == ClipChannel.LocalRotation).Select(t => t.Path).ToHashSet();
            Assert.True(bones.IsSubsetOf(rotated), $"{clip.Name} leaves {string.Join(", ", bones.Except(rotated))} alone");
        }
    }

    [Fact]
    public void A_template_instances_a_model_as_its_children_and_clones_rebind_their_bones()
    {
        using var tree = new BundleTree();
        // The template names its model by asset name, so the model file and the template are
        // packed into the same bundle. The tree has to be built before the bundle can be opened.
        tree.Add("main/hero_red.asb", [],
            ("hero_red.glb", GltfWriter.Write(SampleModels.Figure("hero_red", 0xFF0000FFu, 0x800000FFu))),
            ("hero_red.template.json", "{\"name\":\"hero_red\",\"model\":\"hero_red\",\"children\":[{\"name\":\"marker\"}]}"));
        tree.Build();
        var bundle = Engine.Bundles.Bundle.Open(tree.PathOf("main/hero_red.asb"))!;
        var template = bundle.LoadAsset<SceneObject>("hero_red")!;
        // The model's own object comes first, then the children the template lists.
        Assert.Equal(["hero_red", "marker"], template.Children.Select(c => c.Name));

        var a = SceneObject.Clone(template);
        var b = SceneObject.Clone(template);
        var bodyA = a.GetComponentInChildren<SkinnedMeshRenderer>()!;
        var bodyB = b.GetComponentInChildren<SkinnedMeshRenderer>()!;
        // Climbing from each bone must end at the clone itself. A bone still tied to the template
        // would end at the template's root, and the clone's mesh would not follow its own
        // skeleton.
        Assert.All(bodyA.Bones, bone => Assert.Same(a, Root(bone!.SceneObject)));
        Assert.NotSame(bodyA.SharedMaterials, bodyB.SharedMaterials);
        // Going through Material changes this renderer alone: the property must not appear on the
        // other clone's material.
        bodyA.Material!.SetFloat("_Alpha", 0.5f);
        Assert.False(bodyB.SharedMaterial!.HasProperty("_Alpha"));

        // Just one clone is told to play, so differing hips show that the two skeletons move
        // independently.
        a.GetComponent<ClipPlayer>()!.Play("death");
        _rt.Frames(3, 0.5f);
        Assert.NotEqual(XFind(a, "hips").Transform.LocalRotation, XFind(b, "hips").Transform.LocalRotation);
        bundle.Unload(true);
    }

    /// <summary>
    /// Climbs to the topmost ancestor; an object without a parent is its own root.
    /// </summary>
    private static SceneObject Root(SceneObject o) => o.Parent is null ? o : Root(o.Parent);

    [Theory]
    [InlineData("glb")]
    [InlineData("gltf")]
    public void Bytes_that_are_no_model_fail_as_a_format_error(string format)
    {
        // Built outside the assertion, so constructing must not fail on bad bytes: the error is
        // due when Content is read.
        var model = new ModelData("broken", format, "not a model"u8.ToArray());
        Assert.Throws<AssetFormatException>(() => model.Content);
    }

    [Theory]
    [MemberData(nameof(DamagedModels.All), MemberType = typeof(DamagedModels))]
    public void A_damaged_model_read_without_the_librarys_check_still_fails_as_a_format_error(string file, byte[] bytes)
    {
        // The format comes from the file name's extension, so the rows can mix text and binary
        // files. The message has to say that a glTF model was at fault.
        var e = Assert.Throws<AssetFormatException>(() => new ModelData(file, AssetNaming.Extension(file), bytes).Content);
        Assert.Contains("glTF model", e.Message);
    }

    /// <summary>
    /// Guards the damaged cases: if the intact model did not read, they could fail for a reason
    /// other than their damage.
    /// </summary>
    [Fact]
    public void The_intact_model_the_damaged_ones_are_made_from_reads()
    {
        var content = new ModelData("intact", "gltf", DamagedModels.Intact).Content;
        Assert.Equal(3, Assert.Single(content.Meshes).Mesh.VertexCount);
    }

    [Theory]
    [InlineData(SharpGLTF.Schema2.TextureInterpolationFilter.NEAREST, FilterMode.Point)]
    [InlineData(SharpGLTF.Schema2.TextureInterpolationFilter.LINEAR, FilterMode.Bilinear)]
    [InlineData(SharpGLTF.Schema2.TextureInterpolationFilter.DEFAULT, FilterMode.Bilinear)]
    public void A_models_texture_is_filtered_as_its_sampler_asks(SharpGLTF.Schema2.TextureInterpolationFilter magnified, FilterMode expected)
    {
        var model = SharpGLTF.Schema2.ModelRoot.CreateModel();
        var material = model.CreateMaterial("cells");
        material.InitializeUnlit();
        // A single opaque white pixel is enough, as the test looks at the filter mode and not at
        // the colours.
        var image = model.UseImage(new SharpGLTF.Memory.MemoryImage(ModelGenerator.PngWriter.Encode(1, 1, [255, 255, 255, 255])));
        // The magnifying filter is the one setting that varies between rows. A sampler that leaves
        // it at the default reads as bilinear.
        material.FindChannel("BaseColor")!.Value.SetTexture(0, image, null, SharpGLTF.Schema2.TextureWrapMode.REPEAT,
            SharpGLTF.Schema2.TextureWrapMode.REPEAT, SharpGLTF.Schema2.TextureMipMapFilter.DEFAULT, magnified);
        var read = Assert.Single(new ModelData("cells", "glb", model.WriteGLB().ToArray()).Content.Materials);
        Assert.Equal(expected, read.MainTexture!.FilterMode);
    }

    /// <summary>
    /// Bilinear sampling would blend neighbouring colour cells into each other along their edges.
    /// </summary>
    [Fact]
    public void The_generated_models_cell_textures_are_sampled_nearest()
    {
        Assert.Equal(FilterMode.Point, Assert.Single(Figure().Content.Materials).MainTexture!.FilterMode);
    }

    [Fact]
    public void A_shader_asset_names_its_shader_and_queue()
    {
        // The name inside the JSON wins over the asset's own name, and queue 3000 makes a material
        // that takes this shader transparent. Source that is not JSON, as in the last line, falls
        // back to the asset name.
        var unit = new ShaderSource("catoonroletransparent", "{\"name\":\"xv/catoonroletransparent\",\"renderQueue\":3000}");
        Assert.Equal("xv/catoonroletransparent", unit.ShaderName);
        var material = new Material("xv/catoonrole");
        material.SetShader(unit);
        Assert.Equal("xv/catoonroletransparent", material.ShaderName);
        Assert.True(material.IsTransparent);
        Assert.Equal("plain", new ShaderSource("plain", "// some GLSL").ShaderName);
    }

    /// <summary>
    /// Lets Assert.Equal accept vectors that lie within a set distance of each other, since
    /// skinning and a plain transform round differently.
    /// </summary>
    private sealed class VectorNear(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;

        /// <summary>
        /// Vectors that count as equal must share a hash code, and nearness gives no better key
        /// than one constant for all.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}

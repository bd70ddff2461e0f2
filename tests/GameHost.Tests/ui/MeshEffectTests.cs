/*
 * Checks mesh effects by attaching them to graphics and reading back the vertices that come out.
 * Exact input comes from Shape, whose mesh is the two arrays a test hands it, while the gradient
 * and polygon tests also use real text and images. A test sets the effect's fields, then calls
 * Rebuild on that graphic or runs a frame through _ui, and compares positions, colours and the
 * packed channels. The last test drives no mesh and instead follows which material the image
 * shows. xUnit creates the class anew for each test, so the UI fixture is not shared between them.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Tests.UI;
using Engine.UI;
using GameHost.UI.Effects;
using Xunit;

namespace GameHost.Tests.Ui;

/// <summary>Outline preparation, vertex indices, gradient, sprite polygons and the material switch on real graphics.</summary>
public sealed class MeshEffectTests : IDisposable
{
    private readonly UiFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>A graphic whose mesh is the given vertices and triangles.</summary>
    private sealed class Shape : Graphic
    {
        /// <summary>
        /// Plain fields, so assigning them does not tell the graphic that its mesh changed; after a
        /// first Rebuild a test must also call SetVerticesDirty.
        /// </summary>
        public UIVertex[] Points = [];
        public int[] Triangles = [];

        protected override void OnPopulateMesh(VertexList vertices) => vertices.Set(Points, Triangles);
    }

    private static UIVertex V(float x, float y, float u = 0, float v = 0) => UIVertex.At(new Vector2(x, y), Color32.White, new Vector2(u, v));

    /// <summary>
    /// The arrays are assigned after the component is added, so the mesh under test is the one made
    /// by the caller's later Rebuild.
    /// </summary>
    private Shape Make(UIVertex[] points, int[] triangles)
    {
        var shape = _ui.Add<Shape>("shape");
        shape.Points = points;
        shape.Triangles = triangles;
        return shape;
    }

    /// <summary>
    /// Corners run lower left, upper left, upper right, lower right. The size is 20 by 10 with
    /// texture coordinates 0 to 1, so one unit is 0.05 in u and 0.1 in v.
    /// </summary>
    private static readonly UIVertex[] Quad = [V(0, 0, 0, 0), V(0, 10, 0, 1), V(20, 10, 1, 1), V(20, 0, 1, 0)];

    [Fact]
    public void The_outline_grows_each_triangle_and_packs_box_width_and_colour()
    {
        var shape = Make(Quad, [0, 1, 2, 2, 3, 0]);
        var outline = shape.SceneObject.AddComponent<UIOutlineEx>();
        outline.OutlineWidth = 2;
        outline.OutlineColor = new Color(1, 0.5f, 0.25f, 1);
        outline.isGray = true;
        shape.Rebuild();
        var v = shape.Vertices;
        // Four points go in and six vertices come out: the two triangles no longer share corners,
        // so each can be moved about its own centre.
        Assert.Equal(6, v.Count);
        // First triangle (0,0) (0,10) (20,10): centre (10, 5); each corner moves away from it by the width.
        Assert.Equal(new Vector3(-2, -2, 0), v[0].position);
        Assert.Equal(new Vector3(-2, 12, 0), v[1].position);
        Assert.Equal(new Vector3(22, 12, 0), v[2].position);
        // Texture coordinates follow: 2 units of 20 across u, 2 of 10 across v.
        Assert.Equal(-0.1f, v[0].uv0.X, 4);
        Assert.Equal(-0.2f, v[0].uv0.Y, 4);
        Assert.Equal(1.1f, v[2].uv0.X, 4);
        Assert.Equal(1.2f, v[2].uv0.Y, 4);
        for (var i = 0; i < 6; i++)
        {
            // The settings travel in spare vertex channels: normal.z is the width 2, uv1 and uv2
            // are the lowest and highest original texture coordinates, uv3 is red and green,
            // tangent.z and tangent.w are blue and alpha, and tangent.x is 1 for isGray.
            Assert.Equal(new Vector3(0, 0, 2), v[i].normal);
            Assert.Equal(new Vector2(0, 0), v[i].uv1);
            Assert.Equal(new Vector2(1, 1), v[i].uv2);
            Assert.Equal(new Vector2(1, 0.5f), v[i].uv3);
            Assert.Equal(new Vector4(1, 0, 0.25f, 1), v[i].tangent);
        }
    }

    [Fact]
    public void A_zero_width_outline_moves_nothing_and_a_stray_vertex_is_left_alone()
    {
        var shape = Make([V(0, 0), V(0, 10, 0, 1), V(10, 0, 1, 0)], [0, 1, 2]);
        var outline = shape.SceneObject.AddComponent<UIOutlineEx>();
        // OutlineWidth is never set here, so this also pins its default to zero.
        shape.Rebuild();
        Assert.Equal(new Vector3(0, 10, 0), shape.Vertices[1].position);
        Assert.Equal(new Vector2(0, 1), shape.Vertices[1].uv0);
        // The texture box is taken per component: u reaches 1 at the third point and v at the
        // second, giving (1, 1) although no vertex has that coordinate. The box is written even
        // when nothing moves.
        Assert.Equal(new Vector2(1, 1), shape.Vertices[1].uv2);
        Assert.Equal(new Vector4(0, 0, 1, 1), shape.Vertices[1].tangent);
    }

    [Fact]
    public void An_outline_gradient_runs_from_bottom_to_top_colour_in_byte_steps_and_a_flat_mesh_takes_the_top()
    {
        var shape = Make(Quad, [0, 1, 2, 2, 3, 0]);
        var outline = shape.SceneObject.AddComponent<UIOutlineEx>();
        outline.isGradient = true;
        outline.bottomColor = new Color(0, 0, 0, 1);
        outline.OutlineColor = new Color(1, 1, 1, 1);
        shape.Rebuild();
        // uv3 holds red and green. Vertex 0 lies at y 0 and gets the black bottom colour, vertex 1
        // at y 10 gets the white OutlineColor, which serves as the top colour.
        Assert.Equal(new Vector2(0, 0), shape.Vertices[0].uv3);
        Assert.Equal(new Vector2(1, 1), shape.Vertices[1].uv3);

        // The three points share y 5, so the mesh has no height to interpolate over and the top
        // colour is expected.
        shape.Points = [V(0, 5), V(10, 5), V(20, 5)];
        shape.Triangles = [0, 1, 2];
        shape.SetVerticesDirty();
        shape.Rebuild();
        Assert.Equal(new Vector2(1, 1), shape.Vertices[0].uv3);
    }

    [Fact]
    public void Vertex_indices_go_into_uv1()
    {
        var shape = Make([.. Quad, .. Quad], [0, 1, 2, 2, 3, 0, 4, 5, 6, 6, 7, 4]);
        shape.SceneObject.AddComponent<VertIndexAsUV1>();
        shape.Rebuild();
        // Each group of four takes a 2 by 2 block, offset by 2 from the last. Index 5 is corner 1
        // of the second group: (0, 1) plus (2, 2) gives (2, 3).
        var expected = new Vector2[] { new(0, 0), new(0, 1), new(1, 1), new(1, 0), new(2, 2), new(2, 3), new(3, 3), new(3, 2) };
        Assert.Equal(expected, Enumerable.Range(0, 8).Select(i => shape.Vertices[i].uv1));
    }

    [Fact]
    public void The_gradient_replaces_colours_bottom_to_top_and_leaves_a_flat_mesh_as_it_is()
    {
        var text = _ui.Add<UIText>("title", new Vector2(300, 60));
        text.FontSize = 30;
        // Green appears in neither gradient colour, so a vertex that kept or mixed in the text
        // colour would fail the comparison.
        text.Color = new Color(0, 1, 0, 1);
        text.Text = "Ab";
        var gradient = text.SceneObject.AddComponent<UIGradient>();
        gradient.topColor = new Color32(255, 0, 0, 255);
        gradient.bottomColor = new Color32(0, 0, 255, 255);
        _ui.Frame();
        var v = text.Vertices;
        var ys = Enumerable.Range(0, v.Count).Select(i => v[i].position.Y).ToArray();
        // The extremes are looked up from the mesh because glyph positions depend on the font;
        // IndexOf takes the first vertex at that height.
        var top = Array.IndexOf(ys, ys.Max());
        var bottom = Array.IndexOf(ys, ys.Min());
        Assert.Equal(new Color32(255, 0, 0, 255), v[top].color);
        Assert.Equal(new Color32(0, 0, 255, 255), v[bottom].color);

        var flat = Make([V(0, 5), V(10, 5), V(20, 5)], [0, 1, 2]);
        flat.Color = new Color(0, 1, 0, 1);
        flat.SceneObject.AddComponent<UIGradient>();
        flat.Rebuild();
        // White is the vertex colour given by V. Shape writes its vertices as they are, so the
        // green Color does not reach them, and the gradient leaves a mesh without height
        // untouched.
        Assert.All(Enumerable.Range(0, 3), i => Assert.Equal(Color32.White, flat.Vertices[i].color));
    }

    [Fact]
    public void A_polygon_image_takes_the_sprite_mesh_stretched_over_the_rectangle()
    {
        var texture = new Texture2D(10, 10);
        var sprite = new Sprite(texture, new Rect(0, 0, 10, 10), new Vector2(0.5f, 0.5f));
        sprite.SetMesh([new(-0.05f, -0.05f), new(0.05f, -0.05f), new(0, 0.05f)], [new(0, 0), new(1, 0), new(0.5f, 1)], [0, 1, 2]);
        var image = _ui.Add<Image>("poly", new Vector2(100, 50));
        image.Sprite = sprite;
        image.SceneObject.AddComponent<PolygonImage>();
        _ui.Frame();
        Assert.Equal(3, image.Vertices.Count);
        // The sprite's bounds of -0.05 to 0.05 are stretched on each axis separately to the 100 by
        // 50 rectangle: x -0.05 becomes -50 and y -0.05 becomes -25.
        Assert.Equal(new Vector3(-50, -25, 0), image.Vertices[0].position);
        Assert.Equal(new Vector3(0, 25, 0), image.Vertices[2].position);
        Assert.Equal(new Vector2(0.5f, 1), image.Vertices[2].uv0);

        // The sprite mesh applies to the Simple type; Sliced goes back to the ordinary four-vertex
        // quad.
        image.Type = ImageType.Sliced;
        _ui.Frame();
        Assert.Equal(4, image.Vertices.Count);
        image.Type = ImageType.Simple;
        // Back on Simple, but this sprite was given no mesh of its own, so the quad stays.
        image.Sprite = Sprite.FromTexture(texture);
        _ui.Frame();
        Assert.Equal(4, image.Vertices.Count);
    }

    [Fact]
    public void The_material_switch_shows_copies_and_resets_to_the_default()
    {
        var image = _ui.Add<Image>("switch");
        var switcher = image.SceneObject.AddComponent<UIMaterial>();
        var outline = new Material(UIOutlineEx.ShaderName, "outline");
        switcher.matResList = [outline];
        var first = switcher.ShowMaterial(0);
        Assert.NotNull(first);
        // The image gets a copy, so changes made to it do not reach the material in matResList.
        // The copy is kept, and asking for index 0 again returns the same object.
        Assert.NotSame(outline, first);
        Assert.Same(first, image.Material);
        Assert.Same(first, switcher.ShowMaterial(0));
        // An index past the end returns null and clears curMat but leaves the image's material in
        // place, whereas -1 below puts the default material back.
        Assert.Null(switcher.ShowMaterial(1));
        Assert.Same(first, image.Material);
        Assert.Null(switcher.curMat);
        Assert.Null(switcher.ShowMaterial(-1));
        Assert.Same(image.DefaultMaterial, image.Material);
    }
}

/*
 * Checks the mesh an Image generates for each of its types and options. A test sets up the image,
 * calls Frame to have the mesh built, and reads image.Vertices; after a change it needs another
 * Frame before reading again. Xs and Us reduce the mesh to its distinct vertical cut lines in
 * position and texture space, and Area sums its triangles. Positions are relative to the centre of
 * the rectangle, so an image 200 wide runs from -100 to 100.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

public sealed class ImageTests : IDisposable
{
    private readonly UiFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// A white 64 by 32 sprite covering its whole texture, so a border of n pixels ends at u = n /
    /// 64. In the border, X is the left width and Z the right.
    /// </summary>
    private static Sprite Panel(Vector4 border)
    {
        var texture = new Texture2D(64, 32, "panel");
        texture.Fill(Color.White);
        return new Sprite(texture, new Rect(0, 0, 64, 32), new Vector2(0.5f, 0.5f), border: border);
    }

    /// <summary>
    /// Distinct compares floats exactly, so quads that meet must have the very same edge value to
    /// count as one line.
    /// </summary>
    private static float[] Xs(VertexList v) => v.Vertices.ToArray().Select(p => p.position.X).Distinct().OrderBy(x => x).ToArray();

    private static float[] Us(VertexList v) => v.Vertices.ToArray().Select(p => p.uv0.X).Distinct().OrderBy(x => x).ToArray();

    [Fact]
    public void A_simple_image_is_one_quad_over_its_rectangle_with_the_sprite_uvs()
    {
        var image = _ui.Add<Image>("simple", new Vector2(200, 100));
        image.Sprite = Panel(default);
        _ui.Frame();
        Assert.Equal(4, image.Vertices.Count);
        // Two triangles share the four corners.
        Assert.Equal(6, image.Vertices.IndexCount);
        Assert.Equal([-100f, 100f], Xs(image.Vertices));
        Assert.Equal([0f, 1f], Us(image.Vertices));
    }

    [Fact]
    public void A_sliced_image_keeps_its_borders_and_stretches_the_middle()
    {
        var image = _ui.Add<Image>("sliced", new Vector2(200, 100));
        image.Sprite = Panel(new Vector4(8, 4, 16, 4));
        image.Type = ImageType.Sliced;
        _ui.Frame();
        Assert.Equal(9 * 4, image.Vertices.Count);
        // Borders keep their pixel size: -100 + 8 = -92 and 100 - 16 = 84. In the texture the
        // right border starts at 64 - 16 = 48.
        Assert.Equal([-100f, -92f, 84f, 100f], Xs(image.Vertices));
        Assert.Equal([0f, 8f / 64f, 48f / 64f, 1f], Us(image.Vertices));

        // Nine quads with four vertices of their own become eight without the middle one.
        image.FillCenter = false;
        _ui.Frame();
        Assert.Equal(8 * 4, image.Vertices.Count);
    }

    [Fact]
    public void Borders_wider_than_the_rectangle_shrink_in_proportion()
    {
        var image = _ui.Add<Image>("narrow", new Vector2(12, 100));
        image.Sprite = Panel(new Vector4(8, 4, 16, 4));
        image.Type = ImageType.Sliced;
        _ui.Frame();
        // The borders need 8 + 16 = 24 but only 12 is there, so both are halved to 4 and 8. The
        // middle has no width left, and its two edges fall together at -2, leaving three values.
        Assert.Equal([-6f, -2f, 6f], Xs(image.Vertices));
    }

    [Fact]
    public void A_tiled_image_repeats_the_sprite_at_its_size_and_cuts_the_last_tile()
    {
        var image = _ui.Add<Image>("tiled", new Vector2(160, 32));
        image.Sprite = Panel(default);
        image.Type = ImageType.Tiled;
        _ui.Frame();
        Assert.Equal(3 * 4, image.Vertices.Count);
        // 160 / 64 gives two whole tiles and a half one. The last runs from 48 to 80, which is 32
        // wide, so its u stops at 0.5. The height of 32 holds exactly one row.
        Assert.Equal([-80f, -16f, 48f, 80f], Xs(image.Vertices));
        Assert.Equal([0f, 0.5f, 1f], Us(image.Vertices));
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, -100f, -50f)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 50f, 100f)]
    public void A_straight_fill_cuts_the_quad_and_its_uvs(FillMethod method, int origin, float amount, float x0, float x1)
    {
        var image = _ui.Add<Image>("bar", new Vector2(200, 100));
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;
        _ui.Frame();
        Assert.Equal([x0, x1], Xs(image.Vertices));
        // The uvs are cut with the quad, not squeezed into it: a quarter from origin 0 shows u 0
        // to 0.25, and from origin 1 it shows 0.75 to 1.
        Assert.Equal([origin == 0 ? 0 : 1 - amount, origin == 0 ? amount : 1], Us(image.Vertices));
    }

    /// <summary>
    /// The square is 20 by 20, so the full area is 400. These angles cut a square into exact
    /// shares: 0.125 of a full turn is 45 degrees and covers 50, and half of a Radial90 fill is the
    /// triangle below or above the diagonal, 200.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Radial360, 0.25f, 2 * 2 * 100 * 0.25f)]
    [InlineData(FillMethod.Radial360, 0.125f, 2 * 2 * 100 * 0.125f)]
    [InlineData(FillMethod.Radial360, 1f, 2 * 2 * 100f)]
    [InlineData(FillMethod.Radial180, 0.5f, 2 * 2 * 100 * 0.5f)]
    [InlineData(FillMethod.Radial90, 0.5f, 2 * 2 * 100 * 0.5f)]
    [InlineData(FillMethod.Radial90, 0f, 0f)]
    public void A_radial_fill_covers_the_share_of_the_area_on_a_square(FillMethod method, float amount, float area)
    {
        var image = _ui.Add<Image>("radial", new Vector2(20, 20));
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillAmount = amount;
        _ui.Frame();
        Assert.Equal(area, Area(image.Vertices), 1);
    }

    [Fact]
    public void Radial_360_from_the_bottom_clockwise_first_covers_the_lower_left_quarter()
    {
        var image = _ui.Add<Image>("clock", new Vector2(20, 20));
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Radial360;
        image.FillAmount = 0.25f;
        _ui.Frame();
        // Y points up, so clockwise from the bottom leads to the left: x and y are both at most 0.
        // Counter-clockwise mirrors this to the right. The tolerance allows for rounding in the
        // cut points.
        foreach (var v in image.Vertices.Vertices) Assert.True(v.position.X <= 0.001f && v.position.Y <= 0.001f, $"{v.position}");
        image.FillClockwise = false;
        _ui.Frame();
        foreach (var v in image.Vertices.Vertices) Assert.True(v.position.X >= -0.001f && v.position.Y <= 0.001f, $"{v.position}");
    }

    [Fact]
    public void Preserve_aspect_fits_the_sprite_inside_the_rectangle()
    {
        var image = _ui.Add<Image>("aspect", new Vector2(200, 200));
        image.Sprite = Panel(default); // 2:1
        image.PreserveAspect = true;
        _ui.Frame();
        var ys = image.Vertices.Vertices.ToArray().Select(v => v.position.Y).Distinct().OrderBy(y => y).ToArray();
        // A 2:1 sprite in a 200 by 200 rectangle is limited by its width, so it becomes 200 by
        // 100, centred.
        Assert.Equal([-50f, 50f], ys);
    }

    [Fact]
    public void A_sprite_mesh_replaces_the_quad_by_the_tight_polygon()
    {
        // The condition fills columns and rows 2 to 5 at most, with the corners left out, so a
        // tight outline is clearly smaller than the 8 by 8 rectangle.
        var texture = new Texture2D(8, 8, "diamond");
        for (var y = 0; y < 8; y++)
        for (var x = 0; x < 8; x++)
            if (Math.Abs(x - 3.5f) + Math.Abs(y - 3.5f) < 3) texture.SetPixel(x, y, Color.White);
        var sprite = new Sprite(texture, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f));
        // Until GenerateTightMesh is called, the sprite has the two triangles of a plain quad.
        Assert.Equal(6, sprite.Triangles.Count);
        sprite.GenerateTightMesh();
        Assert.NotEqual(6, sprite.Triangles.Count);
        Assert.True(sprite.Bounds.Size.X <= 0.08f + 1e-5f);
        var image = _ui.Add<Image>("poly", new Vector2(80, 80));
        image.Sprite = sprite;
        image.UseSpriteMesh = true;
        _ui.Frame();
        Assert.Equal(sprite.Vertices.Count, image.Vertices.Count);
        Assert.True(Area(image.Vertices) < 80 * 80 * 0.75f);
    }

    [Fact]
    public void Mesh_modifiers_run_in_component_order_after_the_graphic()
    {
        var image = _ui.Add<Image>("modified", new Vector2(10, 10));
        image.SceneObject.AddComponent<Shift>();
        image.SceneObject.AddComponent<Recolour>();
        _ui.Frame();
        Assert.All(image.Vertices.Vertices.ToArray(), v => Assert.Equal(new Color32(1, 2, 3, 4), v.color));
        // The graphic's own edges at -5 and 5 are moved by 100, so the modifiers work on the
        // finished mesh.
        Assert.Equal([95f, 105f], Xs(image.Vertices));
        var version = image.GeometryVersion;
        _ui.Frame();
        // A frame without changes must not rebuild the mesh.
        Assert.Equal(version, image.GeometryVersion);
        image.SceneObject.GetComponent<Shift>()!.Enabled = false;
        _ui.Frame();
        // Disabling the effect causes a rebuild that starts from the graphic's own mesh, so no
        // earlier shift is left in it.
        Assert.Equal([-5f, 5f], Xs(image.Vertices));
    }

    /// <summary>
    /// Half the cross product of two edges is a triangle's area. The absolute value makes the
    /// winding irrelevant, and overlapping triangles count twice. An empty mesh gives 0.
    /// </summary>
    private static float Area(VertexList v)
    {
        var area = 0f;
        var idx = v.Indices;
        for (var i = 0; i + 2 < idx.Length; i += 3)
        {
            var a = v.Vertices[idx[i]].position;
            var b = v.Vertices[idx[i + 1]].position;
            var c = v.Vertices[idx[i + 2]].position;
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X)) / 2;
        }
        return area;
    }

    private sealed class Shift : MeshEffect
    {
        public override void ModifyMesh(VertexList vertices)
        {
            // The ref loop variable writes into the list's own storage; a plain one would change
            // only a copy of each vertex.
            foreach (ref var v in vertices.VerticesForWrite) v.position.X += 100;
        }
    }

    private sealed class Recolour : MeshEffect
    {
        public override void ModifyMesh(VertexList vertices)
        {
            foreach (ref var v in vertices.VerticesForWrite) v.color = new Color32(1, 2, 3, 4);
        }
    }
}

/*
 * Checks how canvases collect their graphics, merge them into draw batches and place themselves
 * for each render mode. The tests build a small hierarchy on the fixture's 800 by 600 canvas, step
 * a frame so that layout and graphic lists are up to date, and then read the draw order, the batch
 * or the raycast hits. The batch is requested by calling BuildBatch, and its version tells whether
 * the content differs from the previous build.
 */
using System.Numerics;
using Engine.Scene;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public sealed class CanvasTests : IDisposable
{
    private readonly UiFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void Sorting_groups_draw_by_order_and_nested_overrides_leave_their_parent()
    {
        var back = _ui.Add<Image>("back");
        var nestedObject = UiFixture.Rect(_ui.CanvasObject, "popup").SceneObject;
        var nested = nestedObject.AddComponent<Canvas>();
        // With the override on, the nested canvas sorts as a group of its own and keeps its images
        // out of the parent's list.
        nested.overrideSorting = true;
        nested.sortingOrder = 5;
        var inPopup = _ui.Add<Image>("inPopup", parent: nestedObject);
        var front = _ui.Add<Image>("front");

        var otherObject = new SceneObject("hud");
        var other = otherObject.AddComponent<Canvas>();
        other.sortingOrder = 2;
        var hud = UiFixture.Rect(otherObject, "hudImage").SceneObject.AddComponent<Image>();
        _ui.Frame();

        // Ascending sorting order: the fixture's canvas first, then 2, then 5, whatever the order
        // of creation.
        Assert.Equal([_ui.Canvas, other, nested], _ui.Rt.Runtime.UI.DrawOrder);
        Assert.Equal([back, front], _ui.Canvas.Graphics);
        Assert.Equal([inPopup], nested.Graphics);
        Assert.Same(nested, inPopup.Canvas);
        Assert.Equal([hud], other.Graphics);

        nested.overrideSorting = false;
        _ui.Frame();
        // Without the override the popup's image rejoins the parent at its place in the hierarchy,
        // between its two siblings.
        Assert.Equal([back, inPopup, front], _ui.Canvas.Graphics);
    }

    [Fact]
    public void A_batch_merges_graphics_of_one_texture_and_splits_where_it_changes()
    {
        _ui.Add<Image>("a", position: new Vector2(-100, 0));
        _ui.Add<Image>("b", position: new Vector2(100, 0));
        // The label draws from another texture and stands between the images, so "d" cannot join
        // the call of "a" and "b" without changing the drawing order. That makes three calls, the
        // first with two quads of six indices.
        var label = _ui.Add<UIText>("c");
        label.Text = "x";
        _ui.Add<Image>("d");
        _ui.Frame();
        var batch = _ui.Canvas.BuildBatch();
        Assert.Equal(3, batch.Calls.Count);
        Assert.Equal(12, batch.Calls[0].IndexCount);
        Assert.Same(label.MainTexture, batch.Calls[1].Texture);
        // Vertices are in the canvas's space: "a" sits 100 left of the centre.
        Assert.Equal(-150, batch.Vertices[0].position.X);
        // Three images and the single character "x" give four vertices each.
        Assert.Equal(4 * 3 + 4, batch.VertexCount);
    }

    [Fact]
    public void Extra_vertex_channels_reach_the_batch_only_when_the_canvas_passes_them()
    {
        var image = _ui.Add<Image>("outlined");
        image.SceneObject.AddComponent<FillChannels>();
        _ui.Frame();
        var plain = _ui.Canvas.BuildBatch().Vertices[0];
        // The canvas leaves these channels at zero in the batch, although the image's own
        // vertices, checked below, do hold the effect's values.
        Assert.Equal(Vector2.Zero, plain.uv1);
        Assert.Equal(Vector4.Zero, plain.tangent);
        Assert.Equal(new Vector2(7, 7), image.Vertices[0].uv1);

        // Takes effect at the next build, with no frame in between.
        _ui.Canvas.additionalShaderChannels = ShaderChannels.All;
        var full = _ui.Canvas.BuildBatch().Vertices[0];
        Assert.Equal(new Vector2(7, 7), full.uv1);
        Assert.Equal(new Vector2(8, 8), full.uv3);
        Assert.Equal(new Vector4(1, 2, 3, 4), full.tangent);
        Assert.Equal(new Vector3(0, 0, 9), full.normal);
    }

    [Fact]
    public void A_batch_moves_its_version_only_when_what_it_draws_changed()
    {
        var view = UiFixture.Rect(_ui.CanvasObject, "view", size: new Vector2(100, 100));
        view.SceneObject.AddComponent<RectMask2D>();
        // Sits 300 above the centre of a mask only 100 high, so it is clipped and adds no
        // vertices: the 8 counted below belong to the other two images.
        var scrolled = _ui.Add<Image>("scrolled away", new Vector2(20, 20), new Vector2(0, 300), view.SceneObject);
        var first = _ui.Add<Image>("first", new Vector2(20, 20), new Vector2(-200, 0));
        var last = _ui.Add<Image>("last", new Vector2(20, 20), new Vector2(200, 0));
        _ui.Frame();
        var batch = _ui.Canvas.BuildBatch();
        var version = batch.Version;
        Assert.Equal(8, batch.VertexCount);

        // What each step does to the canvas, and whether the batch must be uploaded again after it.
        (string Step, Action Change, bool Changed)[] steps =
        [
            ("nothing", () => { }, false),
            ("the last graphic moved", () => last.RectTransform.AnchoredPosition = new Vector2(201, 0), true),
            ("nothing again", () => { }, false),
            ("a clipped graphic moved, still outside its mask", () => scrolled.RectTransform.AnchoredPosition = new Vector2(0, 320), false),
            ("the first graphic tinted", () => first.Color = new Engine.Core.Color(1, 0, 0, 1), true),
            ("the clipped graphic scrolled into view", () => scrolled.RectTransform.AnchoredPosition = Vector2.Zero, true),
            ("a graphic hidden", () => first.SceneObject.SetActive(false), true),
        ];
        // Each step is compared with the version left by the step before, so the version is stored
        // again at the end of every pass. A step that expects no change therefore also proves that
        // the previous one has settled.
        foreach (var (step, change, changed) in steps)
        {
            change();
            _ui.Frame();
            batch = _ui.Canvas.BuildBatch();
            Assert.True(changed == (batch.Version != version), step);
            version = batch.Version;
        }
        // One image was hidden and the scrolled one came into view, so the total is two quads
        // again.
        Assert.Equal(8, batch.VertexCount);
    }

    [Fact]
    public void A_camera_space_canvas_fills_its_cameras_view_at_the_plane_distance_and_takes_hits_through_it()
    {
        var cameraObject = new SceneObject("ui camera");
        var camera = cameraObject.AddComponent<Engine.Rendering.Camera>();
        camera.FieldOfView = 60;
        _ui.Canvas.renderMode = CanvasRenderMode.ScreenSpaceCamera;
        _ui.Canvas.worldCamera = camera;
        _ui.Canvas.planeDistance = 10;
        _ui.CanvasObject.AddComponent<GraphicRaycaster>();
        // On an 800 by 600 screen, 350 left of and 250 below the centre is pixel (50, 50), the
        // point used for the raycast.
        var image = _ui.Add<Image>("corner", new Vector2(100, 100), new Vector2(-350, -250));
        _ui.Frame();
        // Index 0 is the bottom left corner and 2 the top right.
        Span<Vector3> corners = stackalloc Vector3[4];
        _ui.Canvas.RectTransform.GetWorldCorners(corners);
        // The canvas's corners land on the screen's corners.
        var bottomLeft = camera.WorldToScreenPoint(corners[0]);
        var topRight = camera.WorldToScreenPoint(corners[2]);
        Assert.Equal(0, bottomLeft.X, 1);
        Assert.Equal(0, bottomLeft.Y, 1);
        Assert.Equal(800, topRight.X, 1);
        Assert.Equal(600, topRight.Y, 1);
        // The Z of a screen point is its depth in front of the camera, so it must equal the plane
        // distance.
        Assert.Equal(10, bottomLeft.Z, 1);
        var hits = new List<RaycastResult>();
        _ui.Rt.Runtime.UI.Events.RaycastAll(new Vector2(50, 50), hits);
        Assert.Equal(image.SceneObject, Assert.Single(hits).SceneObject);
        // The hit carries the canvas's camera, which the ray was cast through.
        Assert.Same(camera, hits[0].Camera);
    }

    [Fact]
    public void A_world_space_canvas_stays_where_it_is_placed_and_takes_hits_from_its_camera()
    {
        var cameraObject = new SceneObject("world camera");
        var camera = cameraObject.AddComponent<Engine.Rendering.Camera>();
        var boardObject = new SceneObject("boards");
        var board = boardObject.AddComponent<Canvas>();
        board.renderMode = CanvasRenderMode.WorldSpace;
        board.worldCamera = camera;
        boardObject.AddComponent<GraphicRaycaster>();
        // In world space the size is in world units, so the board is 4 by 2 units and not pixels.
        board.RectTransform.SizeDelta = new Vector2(4, 2);
        boardObject.Transform.Position = new Vector3(1, 0, 10);
        var bar = UiFixture.Rect(boardObject, "bar", size: new Vector2(2, 1)).SceneObject.AddComponent<Image>();
        _ui.Frame();
        // A second frame shows that the canvas also keeps its place once it has been laid out.
        _ui.Frame();
        Assert.Equal(new Vector3(1, 0, 10), boardObject.Transform.Position);
        // The aim is computed from the board's centre, so the test does not depend on the camera's
        // field of view.
        var onScreen = camera.WorldToScreenPoint(new Vector3(1, 0, 10));
        var hits = new List<RaycastResult>();
        _ui.Rt.Runtime.UI.Events.RaycastAll(new Vector2(onScreen.X, onScreen.Y), hits);
        var hit = Assert.Single(hits);
        Assert.Same(bar.SceneObject, hit.SceneObject);
        // The distance runs along the ray from the camera at the origin to (1, 0, 10), hence the
        // root of 1 + 100, about 10.05, and not the depth of 10.
        Assert.Equal(MathF.Sqrt(101), hit.Distance, 2);
        Assert.Contains(board, _ui.Rt.Runtime.UI.DrawOrder);
    }

    [Fact]
    public void A_point_adjusted_to_pixels_lands_on_a_whole_screen_pixel()
    {
        var scaler = _ui.CanvasObject.AddComponent<CanvasScaler>();
        // With 1.5 pixels to a unit and a fractional position, whole units do not fall on whole
        // pixels, so rounding in local space would fail.
        scaler.scaleFactor = 1.5f;
        var image = _ui.Add<Image>("fractional", new Vector2(10, 10), new Vector2(0.3f, 0.2f));
        _ui.Frame();
        var adjusted = image.PixelAdjustPoint(new Vector2(1.1f, 2.2f));
        var screen = image.Transform.TransformPoint(new Vector3(adjusted, 0));
        Assert.Equal(MathF.Round(screen.X), screen.X, 3);
        Assert.Equal(MathF.Round(screen.Y), screen.Y, 3);
        // Rounding to the nearest pixel moves a point by at most 0.5 / 1.5 = 0.333 units on each
        // axis, or 0.471 diagonally; a jump of a whole pixel, 0.667, would exceed the limit.
        Assert.True(Vector2.Distance(adjusted, new Vector2(1.1f, 2.2f)) <= 0.5f);
    }

    /// <summary>
    /// Writes a different value to each extra channel, so that a channel copied into the wrong
    /// place shows up.
    /// </summary>
    private sealed class FillChannels : MeshEffect
    {
        public override void ModifyMesh(VertexList vertices)
        {
            // Iterating by reference writes into the list's own vertices.
            foreach (ref var v in vertices.VerticesForWrite)
            {
                v.uv1 = new Vector2(7, 7);
                v.uv3 = new Vector2(8, 8);
                v.tangent = new Vector4(1, 2, 3, 4);
                v.normal = new Vector3(0, 0, 9);
            }
        }
    }
}

/*
 * Pins down the geometry of rectangles: how anchors, pivot, position and size give corners,
 * offsets and local points, and when a size change is reported. Elements hang below the fixture's
 * 800 by 600 overlay canvas, so expected world values are canvas values shifted by (400, 300).
 * Some values are read straight after a change, while world corners, listener calls and transform
 * moves are checked after a frame.
 */
using System.Numerics;
using Engine.Scene;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

public sealed class RectTransformTests : IDisposable
{
    private readonly UiFixture _ui = new(800, 600);

    public void Dispose() => _ui.Dispose();

    // Parent 400 x 200 with its pivot in the middle: its rectangle runs from (-200, -100) to (200, 100).
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 50, 0.5f, 0.5f, -50, -25, 50, 25)]
    [InlineData(0f, 0f, 0f, 0f, 10, 20, 100, 50, 0f, 0f, -190, -80, -90, -30)]
    [InlineData(1f, 1f, 1f, 1f, -10, -10, 100, 50, 1f, 1f, 90, 40, 190, 90)]
    [InlineData(0f, 0f, 1f, 1f, 0, 0, 0, 0, 0.5f, 0.5f, -200, -100, 200, 100)]
    [InlineData(0f, 0f, 1f, 1f, 0, 0, -20, -40, 0.5f, 0.5f, -190, -80, 190, 80)]
    [InlineData(0f, 0f, 1f, 0f, 0, 5, -10, 30, 0.5f, 0f, -195, -95, 195, -65)]
    [InlineData(0.25f, 0.5f, 0.75f, 0.5f, 0, 0, 0, 10, 0.5f, 0.5f, -100, -5, 100, 5)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 30, 0, 100, 100, 0f, 1f, 30, -100, 130, 0)]
    public void Anchors_pivot_position_and_size_place_the_corners(
        float aminX, float aminY, float amaxX, float amaxY, float px, float py, float sx, float sy, float pivX, float pivY,
        float x0, float y0, float x1, float y1)
    {
        var parent = UiFixture.Rect(_ui.CanvasObject, "parent", size: new Vector2(400, 200));
        // In the second row the anchor is the parent's lower left corner (-200, -100); adding (10,
        // 20) gives (-190, -80), and with pivot 0 the size 100 by 50 reaches (-90, -30). Where the
        // anchors are apart, the size is added to their span: 400 - 20 = 380 gives -190..190.
        var child = UiFixture.Rect(parent.SceneObject, "child", new Vector2(aminX, aminY), new Vector2(amaxX, amaxY),
            new Vector2(px, py), new Vector2(sx, sy), new Vector2(pivX, pivY));
        _ui.Frame();
        Span<Vector3> corners = stackalloc Vector3[4];
        // Corners run from lower left to upper left, upper right and lower right, so indices 0 and
        // 2 are the opposite ends.
        child.GetWorldCorners(corners);
        // The overlay canvas puts its centre at the screen's centre (400, 300) with scale 1.
        Assert.Equal(new Vector3(400 + x0, 300 + y0, 0), corners[0]);
        Assert.Equal(new Vector3(400 + x1, 300 + y1, 0), corners[2]);
        Assert.Equal(new Vector3(400 + x0, 300 + y1, 0), corners[1]);
    }

    [Fact]
    public void Offsets_and_sizes_round_trip_and_stretch_follows_the_parent()
    {
        var parent = UiFixture.Rect(_ui.CanvasObject, "parent", size: new Vector2(400, 200));
        var child = UiFixture.Rect(parent.SceneObject, "child");
        child.Stretch(10, 20, 30, 40);
        Assert.Equal(new Vector2(10, 20), child.OffsetMin);
        // The right and top insets come back negative because OffsetMax is measured from the upper
        // anchor. The size is 400 - 10 - 30 = 360 by 200 - 20 - 40 = 140.
        Assert.Equal(new Vector2(-30, -40), child.OffsetMax);
        Assert.Equal(new Vector2(360, 140), child.Size);
        parent.SizeDelta = new Vector2(500, 300);
        // The size follows the parent without a frame: 500 - 40 = 460 and 300 - 60 = 240.
        Assert.Equal(new Vector2(460, 240), child.Size);
        child.SetSizeWithCurrentAnchors(RectAxis.Horizontal, 100);
        Assert.Equal(100, child.Size.X);
        // The anchors stay stretched, so a width of 100 is stored as its difference from the
        // parent's 500, which is -400.
        Assert.Equal(100 - 500, child.SizeDelta.X);

        var edge = UiFixture.Rect(parent.SceneObject, "edge", pivot: new Vector2(0.5f, 0.5f));
        edge.SetInsetAndSizeFromParentEdge(RectEdge.Left, 15, 50);
        var r = edge.Rect;
        // The parent's left edge lies at -250. With a centred pivot xMin is -25, so the local
        // position has to be -210 for the edge to land on -235.
        Assert.Equal(-250 + 15, edge.Transform.LocalPosition.X + r.xMin, 3);
        Assert.Equal(50, r.width);
    }

    [Fact]
    public void Size_listeners_hear_each_change_once_in_the_ui_pass()
    {
        var rt = UiFixture.Rect(_ui.CanvasObject, "sized");
        var listener = rt.SceneObject.AddComponent<SizeCounter>();
        _ui.Frame();
        // The first layout counts as a change; a frame without one adds nothing.
        Assert.Equal(1, listener.Count);
        _ui.Frame();
        Assert.Equal(1, listener.Count);
        rt.SizeDelta = new Vector2(10, 10);
        _ui.Frame();
        Assert.Equal(2, listener.Count);
        _ui.Rt.Runtime.Screen.Resize(1000, 600); // the canvas itself changes; a fixed-size child does not
        _ui.Frame();
        Assert.Equal(2, listener.Count);
    }

    [Fact]
    public void Moving_an_element_by_its_transform_moves_its_anchored_position_with_it()
    {
        var parent = UiFixture.Rect(_ui.CanvasObject, "parent", size: new Vector2(400, 200));
        var rt = UiFixture.Rect(parent.SceneObject, "follower", position: new Vector2(10, 20));
        _ui.Frame();
        rt.Transform.Position = rt.Transform.Position + new System.Numerics.Vector3(5, -3, 0);
        _ui.Frame();
        // The move is taken over into the anchored position, (10, 20) + (5, -3) = (15, 17), so the
        // later layout with a wider parent does not undo it.
        Assert.Equal(new Vector2(15, 17), rt.AnchoredPosition);
        Assert.Equal(new System.Numerics.Vector3(15, 17, 0), rt.Transform.LocalPosition);
        parent.SizeDelta = new Vector2(600, 200);
        _ui.Frame();
        Assert.Equal(new Vector2(15, 17), rt.AnchoredPosition);
        // A position set through the rectangle wins over a transform move made just before it.
        rt.Transform.LocalPosition = new System.Numerics.Vector3(99, 99, 0);
        rt.AnchoredPosition = new Vector2(1, 2);
        _ui.Frame();
        Assert.Equal(new Vector2(1, 2), rt.AnchoredPosition);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 0), rt.Transform.LocalPosition);
    }

    [Fact]
    public void A_screen_point_maps_to_the_local_point_of_an_overlay_element()
    {
        var rt = UiFixture.Rect(_ui.CanvasObject, "target", position: new Vector2(100, 50), size: new Vector2(40, 40));
        _ui.Frame();
        Assert.True(rt.ScreenPointToLocalPoint(new Vector2(510, 345), null, out var local));
        // The pivot sits at screen (500, 350), so the point is 10 to the right and 5 below. The
        // element covers x 480..520 and y 330..370, which puts 519 inside and 525 outside.
        Assert.Equal(new Vector2(10, -5), local);
        Assert.True(rt.ContainsScreenPoint(new Vector2(519, 369), null));
        Assert.False(rt.ContainsScreenPoint(new Vector2(525, 350), null));
    }

    private sealed class SizeCounter : Component, IRectSizeListener
    {
        public int Count;

        public void OnRectSizeChanged() => Count++;
    }
}

/*
 * Checks both ways of masking UI elements, by rectangle and by stencil, against what is drawn and
 * what the pointer hits. Each test builds a small hierarchy on the fixture's canvas and runs a
 * frame so that clips, stencil depths and vertices are up to date. It then reads the batch calls
 * and casts rays through Hits, which needs the raycaster the constructor adds.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

public sealed class MaskTests : IDisposable
{
    private readonly UiFixture _ui = new(800, 600);

    public MaskTests() => _ui.CanvasObject.AddComponent<GraphicRaycaster>();

    public void Dispose() => _ui.Dispose();

    private List<string> Hits(Vector2 at)
    {
        var hits = new List<RaycastResult>();
        _ui.Rt.Runtime.UI.Events.RaycastAll(at, hits);
        return hits.Select(h => h.SceneObject!.Name).ToList();
    }

    [Fact]
    public void A_rectangle_mask_clips_drawing_and_hits_of_what_lies_below_it_nested_masks_intersect()
    {
        var view = UiFixture.Rect(_ui.CanvasObject, "view", size: new Vector2(100, 100));
        view.SceneObject.AddComponent<RectMask2D>();
        // Centred at x 40, this rectangle spans -10..90; cut by the view's -50..50 it leaves
        // -10..50.
        var inner = UiFixture.Rect(view.SceneObject, "inner", position: new Vector2(40, 0), size: new Vector2(100, 100));
        inner.SceneObject.AddComponent<RectMask2D>();
        var item = _ui.Add<Image>("item", new Vector2(300, 20), parent: inner.SceneObject);
        var outside = _ui.Add<Image>("outside", new Vector2(20, 20), new Vector2(300, 0));
        _ui.Frame();
        // The canvas is centred on (400, 300); the clip is x -10..50, y -50..50 of the canvas.
        Assert.Equal(new Rect(-10, -50, 60, 100), item.ClipRect);
        Assert.Null(outside.ClipRect);
        Assert.Equal(["item"], Hits(new Vector2(420, 300)));
        // The item itself covers both missed points: 470 is canvas x 70, inside inner but past
        // view, and 380 is x -20, inside view but before inner.
        Assert.Empty(Hits(new Vector2(470, 300)));
        Assert.Empty(Hits(new Vector2(380, 300)));
        var hidden = _ui.Add<Image>("scrolled away", new Vector2(20, 20), new Vector2(0, 300), inner.SceneObject);
        _ui.Frame();
        var batch = _ui.Canvas.BuildBatch();
        Assert.Equal(new Rect(-10, -50, 60, 100), batch.Calls[0].Clip);
        Assert.Null(batch.Calls[^1].Clip);
        // Wholly outside its mask: not batched at all.
        Assert.Equal(8, batch.VertexCount);
        // Culling happens in the batch, so the hidden image keeps its own quad while the batch
        // holds only the other two, 2 * 4 = 8.
        Assert.Equal(4, hidden.Vertices.Count);
    }

    [Fact]
    public void A_stencil_mask_writes_its_shape_draws_children_inside_and_clears_after_them()
    {
        var panel = _ui.Add<Image>("panel", new Vector2(100, 100));
        var mask = panel.SceneObject.AddComponent<Mask>();
        var child = _ui.Add<Image>("child", new Vector2(300, 20), parent: panel.SceneObject);
        var after = _ui.Add<Image>("after", new Vector2(20, 20), new Vector2(300, 0));
        _ui.Frame();
        Assert.Same(mask, panel.StencilWriter);
        Assert.Equal(1, child.StencilDepth);
        var calls = _ui.Canvas.BuildBatch().Calls;
        // The child is tested against the pushed level 1, and the pop must come before the later
        // sibling, which is tested at level 0.
        Assert.Equal([(UiStencilMode.Push, 1), (UiStencilMode.Test, 1), (UiStencilMode.Pop, 1), (UiStencilMode.Test, 0)],
            calls.Select(c => (c.StencilMode, c.StencilRef)));
        Assert.True(calls[0].WritesColor);
        Assert.Equal(["child", "panel"], Hits(new Vector2(420, 300)));
        Assert.DoesNotContain("child", Hits(new Vector2(470, 300)));

        mask.showMaskGraphic = false;
        // No frame runs in between: the batch picks up the flag when it is built.
        Assert.False(_ui.Canvas.BuildBatch().Calls[0].WritesColor);
        mask.Enabled = false;
        _ui.Frame();
        Assert.Equal(0, child.StencilDepth);
        Assert.All(_ui.Canvas.BuildBatch().Calls, c => Assert.Equal(UiStencilMode.Test, c.StencilMode));
        Assert.NotNull(after);
    }
}

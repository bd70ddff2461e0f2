/*
 * Checks the sizes and positions that layout groups and fitters give to rectangles. A test builds
 * a tree under the fixture's canvas, lets Frame run the layout, and compares the results; only the
 * forced rebuild works without a frame. Child makes a rectangle with a LayoutElement that carries
 * its wishes, and Box turns a child's place into distances from the parent's top left corner, so
 * expected values read like padding and offsets.
 */
using System.Numerics;
using Engine.Scene;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

[Collection(ProcessWideCollection.Name)]
public sealed class LayoutTests : IDisposable
{
    private readonly UiFixture _ui = new(800, 600);

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// A value of -1 leaves that wish unset. The starting size of 10 by 10 differs from the
    /// expected results, so a child the group failed to size would show up.
    /// </summary>
    private static RectTransform Child(SceneObject parent, string name, float prefW = -1, float prefH = -1, float flexW = -1, Vector2? size = null)
    {
        var rt = UiFixture.Rect(parent, name, size: size ?? new Vector2(10, 10));
        var e = rt.SceneObject.AddComponent<LayoutElement>();
        e.preferredWidth = prefW;
        e.preferredHeight = prefH;
        e.flexibleWidth = flexW;
        return rt;
    }

    /// <summary>
    /// Adds the child's local position to its own rectangle and measures from the parent's left and
    /// top edges. Y points up in the rectangles, so it is subtracted from yMax and the child's top
    /// edge comes first. The child must sit directly under the parent, without scale or rotation.
    /// In a centred parent 400 wide, a left edge at -190 gives -190 + 200 = 10.
    /// </summary>
    private static (float X0, float X1, float Y0, float Y1) Box(RectTransform parent, RectTransform child)
    {
        var r = child.Rect;
        var p = child.Transform.LocalPosition;
        var pr = parent.Rect;
        return (p.X + r.xMin - pr.xMin, p.X + r.xMax - pr.xMin, pr.yMax - (p.Y + r.yMax), pr.yMax - (p.Y + r.yMin));
    }

    [Fact]
    public void A_horizontal_group_places_children_with_padding_and_spacing_and_shares_the_rest_by_flexibility()
    {
        var row = UiFixture.Rect(_ui.CanvasObject, "row", size: new Vector2(400, 50));
        var group = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        group.padding = new RectOffset(10, 10, 5, 5);
        group.spacing = 20;
        // With forced expansion off, "a" has no flexible width and stays at its preferred 100.
        group.childForceExpandWidth = false;
        var a = Child(row.SceneObject, "a", prefW: 100);
        var b = Child(row.SceneObject, "b", prefW: 50, flexW: 1);
        var c = Child(row.SceneObject, "c", prefW: 50, flexW: 3);
        _ui.Frame();
        // 380 inside the padding, 40 of spacing, 200 preferred: 140 to share 1 : 3.
        Assert.Equal((10f, 110f, 5f, 45f), Box(row, a));
        // One quarter of 140 is 35, so "b" is 50 + 35 = 85 wide; "c" gets the other 105 and is 155
        // wide. The height is the row's 50 less 5 of padding above and below.
        Assert.Equal((130f, 215f, 5f, 45f), Box(row, b));
        Assert.Equal((235f, 390f, 5f, 45f), Box(row, c));
        // The preferred width, 270, comes from padding, spacing and children, not from the row's
        // actual 400.
        Assert.Equal(10 + 100 + 20 + 50 + 20 + 50 + 10, group.preferredWidth);
    }

    /// <summary>
    /// The two children form a block of 100 by 100 in a column of 400 by 300. That leaves 300 by
    /// 200 free: the centre takes half of it as offset, the lower right all of it.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 150f, 100f)]
    [InlineData(TextAnchor.LowerRight, 300f, 200f)]
    public void A_vertical_group_without_expansion_aligns_its_block(TextAnchor alignment, float x, float y)
    {
        var column = UiFixture.Rect(_ui.CanvasObject, "column", size: new Vector2(400, 300));
        var group = column.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.childAlignment = alignment;
        // With expansion and size control both off, the children keep their own 100 by 50 and only
        // their positions are set.
        group.childForceExpandWidth = false;
        group.childForceExpandHeight = false;
        group.childControlWidth = false;
        group.childControlHeight = false;
        var a = UiFixture.Rect(column.SceneObject, "a", size: new Vector2(100, 50));
        var b = UiFixture.Rect(column.SceneObject, "b", size: new Vector2(100, 50));
        _ui.Frame();
        Assert.Equal((x, x + 100, y, y + 50), Box(column, a));
        Assert.Equal((x, x + 100, y + 50, y + 100), Box(column, b));
    }

    [Fact]
    public void A_grid_fills_rows_from_the_corner_and_a_fitter_sizes_it_to_its_cells()
    {
        // Starts with no size, so the final one must come from the fitter. The fixed column count
        // keeps the grid from deriving its columns from that zero width.
        var grid = UiFixture.Rect(_ui.CanvasObject, "grid", size: new Vector2(0, 0), pivot: new Vector2(0, 1));
        var layout = grid.SceneObject.AddComponent<GridLayoutGroup>();
        layout.cellSize = new Vector2(40, 30);
        layout.spacing = new Vector2(5, 5);
        layout.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        layout.constraintCount = 3;
        var fitter = grid.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var cells = Enumerable.Range(0, 5).Select(i => UiFixture.Rect(grid.SceneObject, $"c{i}")).ToArray();
        _ui.Frame();
        Assert.Equal(new Vector2(3 * 40 + 2 * 5, 2 * 30 + 5), grid.Size);
        Assert.Equal((0f, 40f, 0f, 30f), Box(grid, cells[0]));
        Assert.Equal((90f, 130f, 0f, 30f), Box(grid, cells[2]));
        // Index 4 is column 1 of row 1: x = 40 + 5 = 45 and y = 30 + 5 = 35.
        Assert.Equal((45f, 85f, 35f, 65f), Box(grid, cells[4]));

        // Inactive cells take no place. Three remain, which fill one row, so the height falls from
        // 65 to 30 while the width stays.
        cells[4].SceneObject.SetActive(false);
        cells[3].SceneObject.SetActive(false);
        _ui.Frame();
        Assert.Equal(new Vector2(130, 30), grid.Size);
    }

    [Fact]
    public void A_content_size_fitter_follows_a_text_and_a_changed_text_re_lays_its_group()
    {
        var label = _ui.Add<UIText>("label", new Vector2(10, 10));
        label.FontSize = 20;
        // Without wrapping, the preferred width is that of the whole line and does not depend on
        // the starting width of 10.
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        label.Text = "abc";
        var fitter = label.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        _ui.Frame();
        var size = label.RectTransform.Size;
        Assert.Equal(label.preferredWidth, size.X, 2);
        Assert.True(size.Y > 15);
        // Setting the text is enough to have the next frame lay it out again. Twice the letters
        // should give twice the width, compared after rounding to whole units.
        label.Text = "abcabc";
        _ui.Frame();
        Assert.Equal(2 * size.X, label.RectTransform.Size.X, 0);
    }

    /// <summary>
    /// The parent is 300 by 300 and the child starts at 100 by 100. At ratio 2, fitting takes the
    /// full width and half the height, while enveloping takes the full height and double the width.
    /// The other two modes keep one side of the child: 100 / 2 = 50 high, or 100 * 2 = 200 wide.
    /// </summary>
    [Theory]
    [InlineData(AspectRatioFitter.AspectMode.FitInParent, 2f, 300f, 150f)]
    [InlineData(AspectRatioFitter.AspectMode.EnvelopeParent, 2f, 600f, 300f)]
    [InlineData(AspectRatioFitter.AspectMode.WidthControlsHeight, 2f, 100f, 50f)]
    [InlineData(AspectRatioFitter.AspectMode.HeightControlsWidth, 2f, 200f, 100f)]
    public void An_aspect_ratio_fitter_keeps_its_ratio(AspectRatioFitter.AspectMode mode, float ratio, float w, float h)
    {
        var parent = UiFixture.Rect(_ui.CanvasObject, "parent", size: new Vector2(300, 300));
        var child = UiFixture.Rect(parent.SceneObject, "child", size: new Vector2(100, 100));
        var fitter = child.SceneObject.AddComponent<AspectRatioFitter>();
        fitter.aspectMode = mode;
        fitter.aspectRatio = ratio;
        _ui.Frame();
        Assert.Equal(new Vector2(w, h), child.Size);
    }

    [Fact]
    public void A_forced_rebuild_lays_out_at_once_and_ignored_children_keep_their_place()
    {
        var row = UiFixture.Rect(_ui.CanvasObject, "row", size: new Vector2(300, 50));
        var group = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        var a = Child(row.SceneObject, "a");
        var free = Child(row.SceneObject, "free", size: new Vector2(33, 33));
        // An ignored child is neither sized nor given space. If it counted, the three would have
        // to share the 300; without it, "a" and "b" get 150 each and touch at 150.
        free.SceneObject.GetComponent<LayoutElement>()!.ignoreLayout = true;
        var b = Child(row.SceneObject, "b");
        // No Frame is called in this test, so the boxes below can only come from this call.
        LayoutRebuilder.ForceRebuildLayoutImmediate(row);
        Assert.Equal((0f, 150f, 0f, 50f), Box(row, a));
        Assert.Equal((150f, 300f, 0f, 50f), Box(row, b));
        Assert.Equal(new Vector2(33, 33), free.Size);
        Assert.True(group.IsActiveAndEnabled);
    }
}

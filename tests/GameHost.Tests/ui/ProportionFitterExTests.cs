/*
 * Checks the size a ratio-keeping fitter gives its rectangle, where the ratio is width divided by
 * height. The theory puts an 80 by 80 box in a 300 by 300 parent, sets ratio and mode, and reads
 * the rectangle after a frame. The other test hangs the box under an object without a
 * RectTransform.
 */
using System.Numerics;
using Engine.Scene;
using Engine.Tests.UI;
using Engine.UI;
using GameHost.UI.Layout;
using Xunit;

namespace GameHost.Tests.Ui;

public sealed class ProportionFitterExTests : IDisposable
{
    private readonly UiFixture _ui = new(1000, 1000);

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// With ratio 2, fitting gives 300 by 150 and enveloping 600 by 300. The two controlling modes
    /// ignore the parent: width 80 at ratio 4 gives height 20, height 80 gives width 320.
    /// </summary>
    [Theory]
    [InlineData(ProportionFitterEx.AspectMode.FitInParent, 2f, 300f, 300f, 300f, 150f)]
    [InlineData(ProportionFitterEx.AspectMode.EnvelopeParent, 2f, 300f, 300f, 600f, 300f)]
    [InlineData(ProportionFitterEx.AspectMode.FitInParent, 0.5f, 300f, 300f, 150f, 300f)]
    [InlineData(ProportionFitterEx.AspectMode.WidthControlsHeight, 4f, 300f, 300f, 80f, 20f)]
    [InlineData(ProportionFitterEx.AspectMode.HeightControlsWidth, 4f, 300f, 300f, 320f, 80f)]
    [InlineData(ProportionFitterEx.AspectMode.None, 4f, 300f, 300f, 80f, 80f)]
    public void The_fitter_keeps_the_ratio(ProportionFitterEx.AspectMode mode, float ratio, float parentW, float parentH, float w, float h)
    {
        var parent = UiFixture.Rect(_ui.CanvasObject, "parent", size: new Vector2(parentW, parentH));
        var box = UiFixture.Rect(parent.SceneObject, "box", size: new Vector2(80, 80));
        var fitter = box.SceneObject.AddComponent<ProportionFitterEx>();
        fitter.aspectRatio = ratio;
        fitter.aspectMode = mode;
        _ui.Frame();
        Assert.Equal(w, box.Rect.width, 2);
        Assert.Equal(h, box.Rect.height, 2);
    }

    [Fact]
    public void A_parent_without_a_rectangle_counts_as_size_zero()
    {
        var plain = new SceneObject("plain");
        var box = new SceneObject("box");
        box.SetParent(plain, false);
        var rt = box.AddComponent<RectTransform>();
        var fitter = box.AddComponent<ProportionFitterEx>();
        fitter.aspectMode = ProportionFitterEx.AspectMode.FitInParent;
        // No frame is run: the size and the anchors are already set once aspectMode has been
        // assigned.
        Assert.Equal(Vector2.Zero, rt.SizeDelta);
        Assert.Equal(Vector2.One, rt.AnchorMax);
    }
}

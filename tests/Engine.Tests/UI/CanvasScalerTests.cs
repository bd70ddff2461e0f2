/*
 * Checks the factor a canvas scaler derives from the screen size, and the canvas size that follows
 * as screen size divided by that factor. Each test creates a fixture with its own screen, sets up
 * the scaler and steps one frame before reading the canvas.
 */
using System.Numerics;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

public sealed class CanvasScalerTests
{
    /// <summary>
    /// Match 0 uses the width ratio and 1 the height ratio; between them the blend is made on
    /// logarithms. In the last row the ratios are 2 and 1, so the factor is the square root of 2,
    /// not 1.5, and 2160 / 1.41421 gives a width of 1527.35.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0f, 1080, 1920, 1f)]
    [InlineData(1080, 2340, 0f, 1080, 2340, 1f)]
    [InlineData(1536, 2048, 1f, 1440, 1920, 2048f / 1920f)]
    [InlineData(540, 960, 0f, 1080, 1920, 0.5f)]
    [InlineData(540, 960, 0.5f, 1080, 1920, 0.5f)]
    [InlineData(2160, 1920, 0.5f, 1527.35f, 1357.65f, 1.41421f)]
    public void Scale_with_screen_size_matches_width_height_or_a_blend(int w, int h, float match, float cw, float ch, float scale)
    {
        using var ui = new UiFixture(w, h);
        var scaler = ui.CanvasObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1080, 1920);
        scaler.matchWidthOrHeight = match;
        ui.Frame();
        Assert.Equal(scale, ui.Canvas.ScaleFactor, 3);
        var size = ui.Canvas.RectTransform.Size;
        Assert.Equal(cw, size.X, 0);
        Assert.Equal(ch, size.Y, 0);
        Assert.Equal(new Vector3(scale, scale, scale), ui.CanvasObject.Transform.LocalScale, new Vector3EqualityComparer(3));
    }

    /// <summary>
    /// The ratios are 1600 / 800 = 2 and 1200 / 300 = 4. Expand takes the smaller, for a canvas of
    /// 800 by 600 that contains the reference; Shrink takes the larger, for 400 by 300 inside it.
    /// </summary>
    [Theory]
    [InlineData(ScreenMatchMode.Expand, 1600, 1200, 1600f / 800f)]
    [InlineData(ScreenMatchMode.Shrink, 1600, 1200, 1200f / 300f)]
    public void Expand_and_shrink_keep_the_reference_inside_or_around_the_screen(ScreenMatchMode mode, int w, int h, float scale)
    {
        using var ui = new UiFixture(w, h);
        var scaler = ui.CanvasObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(800, 300);
        scaler.screenMatchMode = mode;
        ui.Frame();
        Assert.Equal(scale, ui.Canvas.ScaleFactor, 3);
    }

    [Fact]
    public void Constant_pixel_size_uses_its_factor()
    {
        using var ui = new UiFixture(800, 600);
        var scaler = ui.CanvasObject.AddComponent<CanvasScaler>();
        scaler.scaleFactor = 2;
        ui.Frame();
        Assert.Equal(new Vector2(400, 300), ui.Canvas.RectTransform.Size);
    }

    private sealed class Vector3EqualityComparer(int digits) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) =>
            MathF.Round(a.X, digits) == MathF.Round(b.X, digits) && MathF.Round(a.Y, digits) == MathF.Round(b.Y, digits);

        /// <summary>
        /// A constant hash keeps the contract that values equal after rounding have equal hashes.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}

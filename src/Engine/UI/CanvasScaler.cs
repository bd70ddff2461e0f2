/*
 * Works out how many pixels one canvas unit covers and returns it to the caller; the only thing
 * written to the canvas here is its reference pixels per unit.
 */
using System.Numerics;
using Engine.Scene;

namespace Engine.UI;

/// <summary>Sets the scale factor of the root canvas on its object from the screen size.</summary>
public sealed class CanvasScaler : Component
{
    public CanvasScaleMode uiScaleMode = CanvasScaleMode.ConstantPixelSize;

    public float scaleFactor = 1f;

    public Vector2 referenceResolution = new(800, 600);

    public ScreenMatchMode screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>0 matches the width, 1 the height; between, a blend in logarithmic space.</summary>
    public float matchWidthOrHeight;

    public float referencePixelsPerUnit = 100f;

    public float ComputeScaleFactor(Canvas canvas, ScreenInfo screen)
    {
        canvas.referencePixelsPerUnit = referencePixelsPerUnit;
        if (uiScaleMode == CanvasScaleMode.ConstantPixelSize) return scaleFactor;
        float w = screen.Width, h = screen.Height;
        // A camera canvas is fitted to the camera's own rectangle, which may cover just part of
        // the screen.
        if (canvas.renderMode == CanvasRenderMode.ScreenSpaceCamera && canvas.worldCamera is { IsAlive: true } camera)
        {
            var r = camera.PixelRect;
            (w, h) = (r.width, r.height);
        }
        if (referenceResolution.X <= 0 || referenceResolution.Y <= 0 || w <= 0 || h <= 0) return 1f;
        var sx = w / referenceResolution.X;
        var sy = h / referenceResolution.Y;
        // Blending logarithms keeps doubling and halving in balance: ratios 2 and 0.5 at a match
        // of 0.5 give 1, where a plain average would give 1.25.
        return screenMatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(sx, sy),
            ScreenMatchMode.Shrink => MathF.Max(sx, sy),
            _ => MathF.Pow(2f, float.Lerp(MathF.Log2(sx), MathF.Log2(sy), Math.Clamp(matchWidthOrHeight, 0f, 1f))),
        };
    }
}

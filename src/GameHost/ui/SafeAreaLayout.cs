using System.Numerics;
using Engine;
using Engine.UI;

namespace GameHost.UI;

/// <summary>Places a safe-area centre panel and its four bars, in canvas units.</summary>
internal static class SafeAreaLayout
{
    /// <summary>
    /// The centre spans left..left+width and bottom..bottom+height of its parent with stretched anchors, so
    /// it keeps its margins when the parent is resized; each bar takes the margin on its side.
    /// </summary>
    public static void Apply(RectTransform? center, RectTransform? left, RectTransform? right, RectTransform? top, RectTransform? bottom,
        float leftValue, float bottomValue, float width, float height, float canvasWidth, float canvasHeight)
    {
        if (center is not null)
        {
            // The root canvas is sized by the UI pass; size it now so the edges are taken against its real size.
            if (center.SceneObject.GetComponentInParent<Canvas>()?.RootCanvas is { } canvas) canvas.Runtime.UI.UpdateCanvasNow(canvas);
            var parent = center.ParentRect?.Size ?? Vector2.Zero;
            var pw = parent.X > 0 ? parent.X : canvasWidth;
            var ph = parent.Y > 0 ? parent.Y : canvasHeight;
            center.Stretch(leftValue, bottomValue, pw - leftValue - width, ph - bottomValue - height);
        }
        left?.SetSizeWithCurrentAnchors(RectAxis.Horizontal, leftValue);
        right?.SetSizeWithCurrentAnchors(RectAxis.Horizontal, canvasWidth - leftValue - width);
        top?.SetSizeWithCurrentAnchors(RectAxis.Vertical, canvasHeight - bottomValue - height);
        bottom?.SetSizeWithCurrentAnchors(RectAxis.Vertical, bottomValue);
    }
}

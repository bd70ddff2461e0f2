using System.Numerics;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;

namespace GameHost.UI;

/// <summary>
/// Decides whether a hit on the element counts: by the alpha of its sprite under the point, or by holes
/// (the <see cref="filters"/> rectangles) through which touches reach the elements below an overlay.
/// </summary>
public class CanvasRaycastFilter : Component, IRaycastFilter
{
    public enum FilterType
    {
        selfAlpha = 1,
        group = 2,
    }

    public FilterType filterType = FilterType.selfAlpha;
    public bool isReversed;
    public List<RectTransform> filters = new();
    private Image? image;

    public bool IsRaycastLocationValid(Vector2 screen, Camera? camera) => filterType switch
    {
        FilterType.group => OutsideHoles(screen, camera) != isReversed,
        FilterType.selfAlpha => OpaqueAt(screen, camera) != isReversed,
        _ => true,
    };

    private bool OutsideHoles(Vector2 screen, Camera? camera)
    {
        foreach (var hole in filters)
            if (hole is { IsAlive: true } && hole.SceneObject.ActiveInHierarchy && hole.ContainsScreenPoint(screen, camera)) return false;
        return true;
    }

    private bool OpaqueAt(Vector2 screen, Camera? camera)
    {
        image ??= SceneObject.GetComponent<Image>();
        if (image is null) return true;
        if (image.Sprite is not { Texture: Texture2D texture }) return image.Color.a != 0;
        var rt = image.RectTransform;
        if (!rt.ScreenPointToLocalPoint(screen, camera, out var local)) return false;
        var size = rt.Size;
        if (size.X <= 0 || size.Y <= 0) return false;
        var fromCorner = local + rt.Pivot * size;
        return AlphaBilinear(texture, fromCorner.X / size.X, fromCorner.Y / size.Y) != 0;
    }

    /// <summary>The texture's alpha at (u, v) over the whole texture, sampled between the four nearest pixels.</summary>
    internal static float AlphaBilinear(Texture2D texture, float u, float v)
    {
        var x = Math.Clamp(u, 0f, 1f) * texture.Width - 0.5f;
        var y = Math.Clamp(v, 0f, 1f) * texture.Height - 0.5f;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        float A(int px, int py) => texture.GetPixel(Math.Clamp(px, 0, texture.Width - 1), Math.Clamp(py, 0, texture.Height - 1)).a;
        var bottom = float.Lerp(A(x0, y0), A(x0 + 1, y0), fx);
        var top = float.Lerp(A(x0, y0 + 1), A(x0 + 1, y0 + 1), fx);
        return float.Lerp(bottom, top, fy);
    }
}

using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// A stencil mask: the graphic on its object marks its own shape (any shape: a sliced or round sprite) in
/// the stencil, and what lies below draws only inside it. Pointer hits below count only inside its
/// rectangle. <see cref="showMaskGraphic"/> off: the shape masks without being seen. (The UI pass makes the
/// graphic the mask's stencil writer.)
/// </summary>
public sealed class Mask : Component, IClipper, IStencilMask, IRaycastFilter
{
    public bool showMaskGraphic = true;

    public bool ShowMaskGraphic => showMaskGraphic;

    public Graphic? Graphic => GetComponent<Graphic>();

    public Rect? Clip(RectTransform rect, Rect localRect, Rect? current, int stencil, Matrix4x4 rootFromWorld, out int childStencil)
    {
        childStencil = Graphic is { IsActiveAndEnabled: true } ? stencil + 1 : stencil;
        return current;
    }

    public bool IsRaycastLocationValid(Vector2 screen, Camera? camera) =>
        GetComponent<RectTransform>() is not { } rt || rt.ContainsScreenPoint(screen, camera);
}

using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>A component that clips what lies under its object (rectangular masks, stencil masks).</summary>
public interface IClipper
{
    /// <summary>
    /// The clip rectangle (in the root canvas's space) for the objects below, given the one in force; and the
    /// stencil depth for them.
    /// </summary>
    Rect? Clip(RectTransform rect, Rect localRect, Rect? current, int stencil, Matrix4x4 rootFromWorld, out int childStencil);
}

using System.Numerics;
using Engine.Rendering;

namespace GameHost.BattleRender.Objects;

/// <summary>Where a world point seen by the battle camera appears in an overlay camera's world, at the point's depth there.</summary>
internal static class OverlayPlacement
{
    public static Vector3 OnOverlay(Vector3 world, Camera battleCamera, Camera overlay)
    {
        var depth = overlay.WorldToScreenPoint(world).Z;
        var screen = battleCamera.WorldToScreenPoint(world);
        return overlay.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, depth));
    }
}

using System.Numerics;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.UI;

/// <summary>Conversions between screen points and UI planes.</summary>
public static class UiGeometry
{
    /// <summary>
    /// Where the ray through a screen point meets the plane of <paramref name="plane"/> (its x-y plane).
    /// Without a camera the ray runs straight along +z through the pixel, as screen-overlay canvases are laid
    /// out in screen pixels.
    /// </summary>
    public static bool ScreenPointToWorldOnPlane(Transform plane, Vector2 screen, Camera? camera, out Vector3 world)
    {
        Vector3 origin, direction;
        if (camera is null)
        {
            origin = new Vector3(screen, -100000f);
            direction = Vector3.UnitZ;
        }
        else
        {
            var ray = camera.ScreenPointToRay(screen);
            origin = ray.Origin;
            direction = ray.Direction;
        }
        var normal = plane.Forward;
        var denominator = Vector3.Dot(normal, direction);
        world = default;
        if (MathF.Abs(denominator) < 1e-8f) return false;
        var t = Vector3.Dot(plane.Position - origin, normal) / denominator;
        if (t < 0) return false;
        world = origin + direction * t;
        return true;
    }

    /// <summary>The screen point of a world point; without a camera, world space is screen pixels.</summary>
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 world)
    {
        if (camera is null) return new Vector2(world.X, world.Y);
        var s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }
}

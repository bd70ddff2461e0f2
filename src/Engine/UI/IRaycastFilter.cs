using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>A component that can refuse pointer hits on the graphics of its object and below (alpha tests, holes, polygons).</summary>
public interface IRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screen, Camera? camera);
}

namespace Engine.UI;

/// <summary>
/// How a filled image is cut. Origins: horizontal 0 left, 1 right; vertical 0 bottom, 1 top; radial 90 the
/// corner 0 bottom-left, 1 top-left, 2 top-right, 3 bottom-right; radial 180 and 360 the edge 0 bottom,
/// 1 left (180) or right (360), 2 top, 3 right (180) or left (360).
/// </summary>
public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial90,
    Radial180,
    Radial360,
}

using System.Numerics;

namespace Engine.UI;

/// <summary>Where one character of the laid-out text sits: the pen position at its line's top, and its advance.</summary>
public struct UICharInfo
{
    public Vector2 cursorPos;
    public float charWidth;
}

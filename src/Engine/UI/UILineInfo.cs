namespace Engine.UI;

/// <summary>One laid-out line: its first character, its height and its top (y up, pixels from the rectangle's pivot).</summary>
public struct UILineInfo
{
    public int startCharIdx;
    public int height;
    public float topY;
    public float leading;
}

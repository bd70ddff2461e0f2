using Engine.Core;

namespace Engine;

/// <summary>The drawing surface's size in pixels; the backend updates it when the window changes.</summary>
public sealed class ScreenInfo(int width, int height)
{
    public int Width { get; private set; } = width;

    public int Height { get; private set; } = height;

    /// <summary>The part of the screen free of notches and rounded corners (bottom-left origin).</summary>
    public Rect SafeArea { get; set; } = new(0, 0, width, height);

    public void Resize(int width, int height)
    {
        var wasFull = SafeArea == new Rect(0, 0, Width, Height);
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        if (wasFull) SafeArea = new Rect(0, 0, Width, Height);
    }
}

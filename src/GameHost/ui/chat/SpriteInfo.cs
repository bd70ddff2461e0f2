using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace GameHost.UI.Chat;

/// <summary>One frame of a sprite group of the second atlas registry (same fields as <see cref="ChatSpriteInfo"/>).</summary>
public sealed class SpriteInfo
{
    public int ID;
    public string name = string.Empty;
    public Vector2 pivot;
    public Rect rect;
    public Sprite? sprite;
    public string tag = string.Empty;
    public Vector2[] uv = new Vector2[4];
}

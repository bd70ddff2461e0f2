using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace GameHost.UI.Chat;

/// <summary>One frame of an emoji; only <see cref="uv"/> is read: the frame's corners in the atlas, top-left, top-right, bottom-right, bottom-left.</summary>
public sealed class ChatSpriteInfo
{
    public int ID;
    public string name = string.Empty;
    public Vector2 pivot;
    public Rect rect;
    public Sprite? sprite;
    public string tag = string.Empty;
    public Vector2[] uv = new Vector2[4];
}

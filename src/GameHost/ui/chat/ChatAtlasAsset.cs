using Engine.Rendering;

namespace GameHost.UI.Chat;

/// <summary>An emoji atlas: its picture, the animation speed its graphic hands to the shader, and its emoji.</summary>
public class ChatAtlasAsset
{
    public float speed;
    public Texture? texSource;
    public int _cellAmount = 8;
    public List<ChatSpriteGroupInfo> listSpriteGroup = new();
}

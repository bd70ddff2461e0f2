namespace GameHost.UI.Chat;

/// <summary>One emoji of an atlas: the name written in the mark-up, its width relative to its height, and its frames.</summary>
public sealed class ChatSpriteGroupInfo
{
    public string tag = string.Empty;
    public float speed;
    public float width = 1;
    public float size = 24;
    public List<ChatSpriteInfo> spriteInfoList = new();
}

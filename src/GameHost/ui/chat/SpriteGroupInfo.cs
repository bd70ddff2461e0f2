namespace GameHost.UI.Chat;

/// <summary>One sprite group of the second atlas registry (same fields as <see cref="ChatSpriteGroupInfo"/>).</summary>
public sealed class SpriteGroupInfo
{
    public string tag = string.Empty;
    public float speed;
    public float width = 1;
    public float size = 24;
    public List<SpriteInfo> spriteInfoList = new();
}

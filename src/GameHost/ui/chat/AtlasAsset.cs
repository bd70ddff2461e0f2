using Engine.Rendering;

namespace GameHost.UI.Chat;

/// <summary>An atlas of the second registry.</summary>
public sealed class AtlasAsset
{
    public bool Is_static;
    public float speed;
    public Texture? texSource;
    public List<SpriteGroupInfo> listSpriteGroup = new();
}

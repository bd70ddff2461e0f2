using Engine.Rendering;
using Engine.Scene;
using Scripting;
using static GameHost.UI.Chat.ChatAtlasGraphicConfig;

namespace GameHost.UI.Chat;

/// <summary>
/// A second atlas registry of the chat's types: sprite names mapped to atlas index, picture and group; atlas i
/// takes its picture from <see cref="textureSource"/>[i]. It keeps no static instance and the chat text does not
/// read it.
/// </summary>
[LuaBind]
public sealed class AtlasGraphicGroup : Component
{
    public Texture[] textureSource = [];
    public AtlasAsset[] atlasAssets = [];

    [LuaHidden]
    public readonly Dictionary<string, SpriteAssetInfo> spriteAssetDic = new(StringComparer.Ordinal);

    protected override void OnCreate() => OnInit();

    /// <summary>Gives each atlas its picture, then fills the map as the chat registry does.</summary>
    public void OnInit()
    {
        for (var i = 0; i < atlasAssets.Length && i < textureSource.Length; i++)
            if (atlasAssets[i] is { } atlas) atlas.texSource = textureSource[i];
        Fill(spriteAssetDic, atlasAssets, "atlas registry", Name);
    }
}

using Engine.Logging;
using Engine.Rendering;
using Engine.Scene;
using Scripting;

namespace GameHost.UI.Chat;

/// <summary>
/// A second atlas registry of the same shape as the chat's: sprite names mapped to atlas index, picture and
/// group; atlas i takes its picture from <see cref="textureSource"/>[i]. It keeps no static instance and the
/// chat text does not read it.
/// </summary>
[LuaBind]
public sealed class AtlasGraphicGroup : Component
{
    public Texture[] textureSource = [];
    public AtlasAsset[] atlasAssets = [];

    [LuaHidden]
    public readonly Dictionary<string, SpriteAssetInfo> spriteAssetDic = new(StringComparer.Ordinal);

    public sealed class SpriteAssetInfo
    {
        public int atalsId;
        public Texture? texSource;
        public SpriteGroupInfo spriteGroupInfo = null!;
    }

    protected override void OnCreate() => OnInit();

    /// <summary>Fills the map; a duplicate name is reported once and skipped.</summary>
    public void OnInit()
    {
        spriteAssetDic.Clear();
        for (var i = 0; i < atlasAssets.Length; i++)
        {
            var atlas = atlasAssets[i];
            if (atlas is null) continue;
            if (i < textureSource.Length) atlas.texSource = textureSource[i];
            foreach (var group in atlas.listSpriteGroup)
            {
                if (group is null) continue;
                if (!spriteAssetDic.TryAdd(group.tag, new SpriteAssetInfo { atalsId = i, texSource = atlas.texSource, spriteGroupInfo = group }))
                    ConsoleLog.Error($"atlas registry '{Name}': the name '{group.tag}' of atlas {i} is registered already; it is skipped");
            }
        }
    }
}

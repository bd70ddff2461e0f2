using Engine.Rendering;
using Scripting;

namespace GameHost.Framework;

/// <summary>A screen template's authored list of textures, looked up by texture name.</summary>
[LuaBind]
public class TextureManager : AuthoredAssetList<Texture>
{
    /// <summary>The texture of that name, or null (without a log line) when the list has none.</summary>
    public Texture? GetSprite(string name) => Find(name);

    protected override string NameOf(Texture asset) => asset.Name;
}

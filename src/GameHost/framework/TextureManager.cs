using Engine.Rendering;
using Engine.Scene;
using Scripting;

/// <summary>A screen template's authored list of textures, looked up by texture name.</summary>
[LuaBind]
public class TextureManager : Component
{
    public string ImportFolder = string.Empty;
    public Texture?[] sprites = [];

    [NonSerialized]
    private Dictionary<string, Texture>? spriteDic;

    [NonSerialized]
    private bool isInit;

    /// <summary>The texture of that name, or null (without a log line) when the list has none.</summary>
    public Texture? GetSprite(string name)
    {
        if (!isInit)
        {
            spriteDic = NameTable.Build(sprites, static t => t.Name);
            isInit = true;
        }
        return spriteDic!.GetValueOrDefault(name);
    }
}

using Engine.Logging;
using Engine.Rendering;
using Scripting;

namespace GameHost.Framework;

/// <summary>A screen template's authored list of sprites, looked up by sprite name.</summary>
[LuaBind]
public class SpritesManager : AuthoredAssetList<Sprite>
{
    /// <summary>The sprite of that name; a name the list lacks is logged with the object's name.</summary>
    public Sprite? GetSprite(string name)
    {
        var sprite = Find(name);
        if (sprite is null) ConsoleLog.Error(string.Format("{0}无对应图片:{1}", SceneObject.Name, name));
        return sprite;
    }

    protected override string NameOf(Sprite asset) => asset.Name;
}

using Engine.Logging;
using Engine.Rendering;
using Engine.Scene;
using Scripting;

/// <summary>A screen template's authored list of sprites, looked up by sprite name.</summary>
[LuaBind]
public class SpritesManager : Component
{
    public string ImportFolder = string.Empty;
    public Sprite?[] sprites = [];

    // Built on the first lookup, so later changes of the list are not seen; never copied with the object.
    [NonSerialized]
    private Dictionary<string, Sprite>? spriteDic;

    [NonSerialized]
    private bool isInit;

    public Sprite? GetSprite(string name)
    {
        if (!isInit)
        {
            spriteDic = NameTable.Build(sprites, static s => s.Name);
            isInit = true;
        }
        if (spriteDic!.TryGetValue(name, out var sprite)) return sprite;
        ConsoleLog.Error(string.Format("{0}无对应图片:{1}", SceneObject.Name, name));
        return null;
    }
}

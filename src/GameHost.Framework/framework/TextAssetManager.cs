using Engine.Assets;
using Engine.Scene;

namespace GameHost.Framework;

/// <summary>Holds one authored text asset for a screen template.</summary>
public class TextAssetManager : Component
{
    public TextData? textAsset;
}

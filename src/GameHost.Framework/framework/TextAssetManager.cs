using Engine.Assets;
using Engine.Scene;

/// <summary>Holds one authored text asset for a screen template.</summary>
public class TextAssetManager : Component
{
    public TextData? textAsset;
}

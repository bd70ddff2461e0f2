using Engine.Scene;

namespace Engine.Rendering;

/// <summary>
/// A scene's baked light maps as the scene's data carries them: while enabled, its colour textures (in slot
/// order) are the runtime's light maps.
/// </summary>
public sealed class LightMapTable : Component
{
    public List<Texture2D?> colorTextures = new();

    protected internal override void OnEnable()
    {
        var maps = new LightMap[colorTextures.Count];
        for (var i = 0; i < maps.Length; i++) maps[i] = new LightMap(colorTextures[i]);
        Runtime.Rendering.LightMaps = maps;
    }
}

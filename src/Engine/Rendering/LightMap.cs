namespace Engine.Rendering;

/// <summary>
/// One slot of the scene's light maps: the baked light that static mesh renderers with this slot's index
/// multiply their colour by, read through their second texture-coordinate set. No texture: no baked light.
/// </summary>
public sealed record LightMap(Texture2D? ColorTexture);

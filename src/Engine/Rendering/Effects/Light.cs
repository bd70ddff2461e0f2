using Engine.Core;
using Engine.Scene;

namespace Engine.Rendering;

/// <summary>
/// A light as bookkeeping: its type, colour, intensity, range and shadow mode are kept for whoever asks
/// (the scene switches of the battle registry); drawing stays unlit and reads none of it.
/// </summary>
public sealed class Light : Component
{
    public LightType type = LightType.Directional;
    public Color color = Color.White;
    public float intensity = 1f;
    public float range = 10f;
    public LightShadows shadows = LightShadows.None;
}

using System.Numerics;

namespace ModelGenerator;

/// <summary>
/// Bakes the light of a flat, light-mapped model seen from above (its footprint over [0, 1] on both axes):
/// sky light plus a sun on the upward-facing surface, dimmed towards the rim where the open sky is
/// partly hidden. The picture is the light itself; the shaders multiply the surface colour by it.
/// </summary>
public static class LightMapBaker
{
    public sealed record Lighting(Vector3 SunDirection, Vector3 SunColor, Vector3 SkyColor, float RimShade);

    /// <summary>Midday: a high white sun, a light sky; nearly full light in the middle.</summary>
    public static readonly Lighting Day = new(Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f)), new Vector3(0.72f, 0.7f, 0.64f), new Vector3(0.3f, 0.32f, 0.34f), 0.25f);

    /// <summary>Dusk: a low orange sun and a dim blue sky.</summary>
    public static readonly Lighting Dusk = new(Vector3.Normalize(new Vector3(-0.9f, -0.35f, 0.2f)), new Vector3(0.55f, 0.3f, 0.15f), new Vector3(0.12f, 0.14f, 0.26f), 0.4f);

    /// <summary>A square PNG of the baked light, top row at the far edge of the footprint.</summary>
    public static byte[] Bake(int size, Lighting lighting)
    {
        var rgba = new byte[size * size * 4];
        var sun = MathF.Max(0, Vector3.Dot(Vector3.UnitY, -lighting.SunDirection));
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var u = (x + 0.5f) / size * 2 - 1;
                var v = (y + 0.5f) / size * 2 - 1;
                var sky = 1 - lighting.RimShade * MathF.Min(1, u * u + v * v);
                var light = (lighting.SkyColor + lighting.SunColor * sun) * sky;
                var o = (y * size + x) * 4;
                rgba[o] = Byte(light.X);
                rgba[o + 1] = Byte(light.Y);
                rgba[o + 2] = Byte(light.Z);
                rgba[o + 3] = 255;
            }
        return PngWriter.Encode(size, size, rgba);
    }

    private static byte Byte(float value) => (byte)MathF.Round(Math.Clamp(value, 0, 1) * 255);
}

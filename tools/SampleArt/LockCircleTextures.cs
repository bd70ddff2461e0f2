namespace SampleArt;

/// <summary>The lock circle's two rings, laid on the ground under the selected unit: green for one's own camp, red for the other.</summary>
internal static class LockCircleTextures
{
    private const int Size = 64;

    public static void WriteAll(string root)
    {
        var folder = Path.Combine(root, "main", "lockcircle.asb");
        Png.Write(Path.Combine(folder, "lockcircle_own.png"), Size, Size, Tinted(0.3f, 1f, 0.45f));
        Png.Write(Path.Combine(folder, "lockcircle_foe.png"), Size, Size, Tinted(1f, 0.2f, 0.15f));
    }

    private static byte[] Tinted(float r, float g, float b)
    {
        var rgba = Png.WhiteWithAlpha(Size, Ring);
        for (var i = 0; i < rgba.Length; i += 4)
        {
            rgba[i] = (byte)MathF.Round(r * 255f);
            rgba[i + 1] = (byte)MathF.Round(g * 255f);
            rgba[i + 2] = (byte)MathF.Round(b * 255f);
        }
        return rgba;
    }

    /// <summary>A broad ring at seven tenths of the radius with a faint fill inside it.</summary>
    private static float Ring(float u, float v)
    {
        var r = MathF.Sqrt(u * u + v * v);
        var d = (r - 0.72f) / 0.14f;
        var ring = MathF.Exp(-d * d);
        return r < 0.72f ? MathF.Max(ring, 0.15f) : ring;
    }
}

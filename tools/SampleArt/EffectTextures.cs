namespace SampleArt;

/// <summary>The particle pictures of the sample effects: a soft dot, a ring and a four-pointed spark (for the hits and the trap's burst).</summary>
internal static class EffectTextures
{
    private const int Size = 64;

    public static void WriteAll(string root)
    {
        Png.Write(Path.Combine(root, "main", "fx_glow.asb", "soft_dot.png"), Size, Size, Png.WhiteWithAlpha(Size, SoftDot));
        Png.Write(Path.Combine(root, "main", "fx_ring.asb", "ring.png"), Size, Size, Png.WhiteWithAlpha(Size, Ring));
        Png.Write(Path.Combine(root, "main", "fx_hit.asb", "spark.png"), Size, Size, Png.WhiteWithAlpha(Size, Spark));
        // The trap's burst, tinted in its own template, flies the same sparks.
        Png.Write(Path.Combine(root, "main", "fx_burst.asb", "spark.png"), Size, Size, Png.WhiteWithAlpha(Size, Spark));
    }

    private static float Radius(float u, float v) => MathF.Sqrt(u * u + v * v);

    private static float SoftDot(float u, float v)
    {
        var r = Radius(u, v);
        return r >= 1 ? 0 : (1 - r) * (1 - r);
    }

    private static float Ring(float u, float v)
    {
        var d = (Radius(u, v) - 0.7f) / 0.12f;
        return MathF.Exp(-d * d);
    }

    private static float Spark(float u, float v)
    {
        var r = Radius(u, v);
        var core = MathF.Exp(-r * r * 30f);
        var horizontal = MathF.Exp(-v * v * 400f) * Math.Max(0f, 1f - MathF.Abs(u));
        var vertical = MathF.Exp(-u * u * 400f) * Math.Max(0f, 1f - MathF.Abs(v));
        return core + horizontal + vertical;
    }
}

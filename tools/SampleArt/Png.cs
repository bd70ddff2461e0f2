using StbImageWriteSharp;

namespace SampleArt;

/// <summary>Writes RGBA pictures (top row first) as PNG files, only when the bytes differ, so rebuilds stay quiet.</summary>
internal static class Png
{
    public static void Write(string path, int width, int height, byte[] rgba)
    {
        using var memory = new MemoryStream();
        new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, memory);
        var bytes = memory.ToArray();
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>A white picture whose alpha is <paramref name="alpha"/> of the cell centre's coordinates in [-1, 1].</summary>
    public static byte[] WhiteWithAlpha(int size, Func<float, float, float> alpha)
    {
        var rgba = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var u = (x + 0.5f) / size * 2f - 1f;
            var v = (y + 0.5f) / size * 2f - 1f;
            var a = Math.Clamp(alpha(u, v), 0f, 1f);
            var i = (y * size + x) * 4;
            rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
            rgba[i + 3] = (byte)MathF.Round(a * 255f);
        }
        return rgba;
    }
}

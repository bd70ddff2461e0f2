namespace SampleArt;

/// <summary>
/// The sample chat's emoji atlases, drawn here: each emoji is one row of 8 frames of 32 by 32 pixels (the
/// emoji shader steps through a row), 256 by 64 pixels per atlas with two emoji.
/// </summary>
internal static class EmojiAtlas
{
    public const int Cell = 32;
    public const int Frames = 8;

    private delegate (byte R, byte G, byte B, float A) Shape(float u, float v, int frame);

    public static void WriteAll(string folder)
    {
        Write(Path.Combine(folder, "emoji_faces.png"), Smile, Heart);
        Write(Path.Combine(folder, "emoji_signs.png"), Star, Drop);
    }

    private static void Write(string path, Shape top, Shape bottom)
    {
        const int width = Cell * Frames, height = Cell * 2;
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
        {
            var shape = y < Cell ? top : bottom;
            var u = (x % Cell + 0.5f) / Cell * 2f - 1f;
            var v = 1f - (y % Cell + 0.5f) / Cell * 2f;
            var (r, g, b, a) = shape(u, v, x / Cell);
            var i = (y * width + x) * 4;
            rgba[i] = r;
            rgba[i + 1] = g;
            rgba[i + 2] = b;
            rgba[i + 3] = (byte)MathF.Round(Math.Clamp(a, 0f, 1f) * 255f);
        }
        Png.Write(path, width, height, rgba);
    }

    private static float Edge(float distance) => Math.Clamp((1f - distance) * 16f, 0f, 1f);

    // A yellow face whose eyes blink on the last two frames.
    private static (byte, byte, byte, float) Smile(float u, float v, int frame)
    {
        var r = MathF.Sqrt(u * u + v * v);
        if (r > 0.95f) return (0, 0, 0, 0);
        var eyeOpen = frame < 6;
        var eye = MathF.Min(Dist(u + 0.35f, v - 0.3f, eyeOpen), Dist(u - 0.35f, v - 0.3f, eyeOpen));
        var mouth = MathF.Abs(MathF.Sqrt(u * u + (v + 0.05f) * (v + 0.05f)) - 0.5f) < 0.07f && v < -0.2f;
        if (eye < 0.12f || mouth) return (80, 40, 0, 1);
        return (255, 215, 0, Edge(r / 0.95f));
    }

    private static float Dist(float du, float dv, bool open) => open ? MathF.Sqrt(du * du + dv * dv) : MathF.Abs(dv) * 2f + MathF.Abs(du) * 0.6f;

    // A red heart that beats: a little larger on every other frame.
    private static (byte, byte, byte, float) Heart(float u, float v, int frame)
    {
        var s = frame % 2 == 0 ? 1.05f : 1.2f;
        var x = u * s;
        var y = v * s + 0.15f;
        var f = MathF.Pow(x * x + y * y - 0.5f, 3) - x * x * y * y * y;
        return f <= 0 ? ((byte)230, (byte)30, (byte)60, 1f) : ((byte)0, (byte)0, (byte)0, 0f);
    }

    // A cyan star turning a little each frame.
    private static (byte, byte, byte, float) Star(float u, float v, int frame)
    {
        var angle = MathF.Atan2(v, u) + frame * MathF.PI / 20f;
        var r = MathF.Sqrt(u * u + v * v);
        var limit = 0.45f + 0.45f * MathF.Pow(MathF.Abs(MathF.Cos(angle * 2.5f)), 3);
        return r <= limit ? ((byte)40, (byte)220, (byte)240, 1f) : ((byte)0, (byte)0, (byte)0, 0f);
    }

    // A blue drop.
    private static (byte, byte, byte, float) Drop(float u, float v, int frame)
    {
        var y = v + 0.25f;
        var inside = u * u + y * y < 0.4f || (v > 0 && MathF.Abs(u) < (0.9f - v) * 0.7f && v < 0.9f);
        return inside ? ((byte)40, (byte)90, (byte)230, 1f) : ((byte)0, (byte)0, (byte)0, 0f);
    }
}

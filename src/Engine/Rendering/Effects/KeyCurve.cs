using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Curves given as evenly spaced keys over [0, 1], the form templates write them in (one key: a constant,
/// none: the neutral value), evaluated by linear interpolation without allocating.
/// </summary>
public static class KeyCurve
{
    public static float Evaluate(float[]? keys, float t, float neutral = 1f)
    {
        if (keys is null || keys.Length == 0) return neutral;
        if (keys.Length == 1) return keys[0];
        var x = Math.Clamp(t, 0f, 1f) * (keys.Length - 1);
        var i = Math.Min((int)x, keys.Length - 2);
        var f = x - i;
        return keys[i] + (keys[i + 1] - keys[i]) * f;
    }

    public static Color Evaluate(Color[]? keys, float t)
    {
        if (keys is null || keys.Length == 0) return Color.White;
        if (keys.Length == 1) return keys[0];
        var x = Math.Clamp(t, 0f, 1f) * (keys.Length - 1);
        var i = Math.Min((int)x, keys.Length - 2);
        var f = x - i;
        Color a = keys[i], b = keys[i + 1];
        return new Color(a.r + (b.r - a.r) * f, a.g + (b.g - a.g) * f, a.b + (b.b - a.b) * f, a.a + (b.a - a.a) * f);
    }
}

namespace Engine;

/// <summary>The engine's random source for presentation effects (not the battle's seeded generator).</summary>
public sealed class EngineRandom(int seed)
{
    private Random _random = new(seed);

    /// <summary>A uniform value in [0, 1], both ends included.</summary>
    public float Value => (float)(_random.Next(0, 0x1000001) / (double)0x1000000);

    /// <summary>A uniform float in [min, max], both ends included.</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>A uniform integer in [min, max); min when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);
}

namespace Engine.Rendering;

/// <summary>A value picked uniformly between two bounds each time one is needed (equal bounds: a constant).</summary>
public struct ValueRange
{
    public float min;
    public float max;

    public ValueRange(float value) : this(value, value)
    {
    }

    public ValueRange(float min, float max)
    {
        this.min = min;
        this.max = max;
    }

    public readonly float Pick(float t) => min + (max - min) * t;

    public static implicit operator ValueRange(float value) => new(value);
}

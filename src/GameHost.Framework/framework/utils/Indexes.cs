/*
 * Holds two integers as a mutable value type, so assigning or passing one copies it and later
 * writes reach only that copy. Arithmetic returns new values and leaves its operands unchanged.
 * Every equality form ends in the == operator, which is the one place that defines when two pairs
 * match.
 */
using System.Globalization;

namespace GameHost.Framework.Utilities;

/// <summary>A pair of integer indexes with component-wise operators.</summary>
public struct Indexes(int x, int y) : IEquatable<Indexes>
{
    public int x = x;
    public int y = y;

    /// <summary>
    /// Position 0 is x and 1 is y; any other index throws, on reads and writes alike.
    /// </summary>
    public int this[int index]
    {
        readonly get => index switch { 0 => x, 1 => y, _ => throw new IndexOutOfRangeException("Invalid Indexes index!") };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                default: throw new IndexOutOfRangeException("Invalid Indexes index!");
            }
        }
    }

    public static Indexes operator +(Indexes a, Indexes b) => new(a.x + b.x, a.y + b.y);

    public static Indexes operator -(Indexes a, Indexes b) => new(a.x - b.x, a.y - b.y);

    public static Indexes operator -(Indexes a) => new(-a.x, -a.y);

    public static Indexes operator *(Indexes a, int d) => new(a.x * d, a.y * d);

    public static Indexes operator *(int d, Indexes a) => new(a.x * d, a.y * d);

    // Division by zero raises, as integer division does.
    public static Indexes operator /(Indexes a, int d) => new(a.x / d, a.y / d);

    public static bool operator ==(Indexes a, Indexes b) => a.x == b.x && a.y == b.y;

    public static bool operator !=(Indexes a, Indexes b) => !(a == b);

    public readonly bool Equals(Indexes other) => this == other;

    public override readonly bool Equals(object? obj) => obj is Indexes other && this == other;

    /// <summary>
    /// Hashes the same fields that == compares, so changing x or y while the value is a dictionary
    /// key makes it unfindable.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(x, y);

    /// <summary>
    /// F1 adds a decimal to the integers: (3, -2) prints as "(3.0, -2.0)".
    /// </summary>
    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "({0:F1}, {1:F1})", x, y);

    public readonly string ToString(string format) =>
        string.Format("({0}, {1})", x.ToString(format, CultureInfo.InvariantCulture), y.ToString(format, CultureInfo.InvariantCulture));
}

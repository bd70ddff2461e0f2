using System.Numerics;

namespace Engine.Animation;

/// <summary>One keyframe: a time in seconds and a value (x, y, z for vectors; x, y, z, w for rotations).</summary>
public readonly record struct ClipKey(float Time, Vector4 Value);

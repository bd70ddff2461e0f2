using System.Numerics;

namespace Engine.Input;

/// <summary>One finger (or the mouse acting as one) in screen pixels, bottom-left origin.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

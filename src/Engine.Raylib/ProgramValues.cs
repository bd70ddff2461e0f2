using System.Numerics;

namespace Engine.RaylibBackend;

/// <summary>
/// A shader's own uniforms as one material gives them, up to sixteen numbers in four groups (what each group
/// holds is the shader's own business): two materials with equal values draw alike.
/// </summary>
internal readonly record struct ProgramValues(Vector4 A, Vector4 B, Vector4 C, Vector4 D);

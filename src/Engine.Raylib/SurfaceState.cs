using System.Numerics;

namespace Engine.RaylibBackend;

/// <summary>What one material's draw sets besides its matrices: the shader, main texture, tint, UV transform, cut-off and the shader's own values.</summary>
internal readonly record struct SurfaceState(ShaderProgram Shader, uint Texture, Vector4 Tint, Vector4 UvTransform, float Cutoff, ProgramValues Values);

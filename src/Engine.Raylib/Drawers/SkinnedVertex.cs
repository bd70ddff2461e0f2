using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.RaylibBackend;

/// <summary>A skinned vertex moved to world space, as a crowd's moving stream holds it (<see cref="CrowdBuffers"/>).</summary>
[StructLayout(LayoutKind.Sequential)]
internal readonly record struct SkinnedVertex(Vector3 Position, Vector3 Normal);

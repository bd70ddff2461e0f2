using System.Numerics;
using Engine.Rendering;

namespace Engine.RaylibBackend;

/// <summary>What a drawer knows of the camera it draws for.</summary>
internal readonly record struct CameraPass(Camera Camera, Matrix4x4 ViewProjection);

using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>A camera asked to render on demand, with what it stood for at that moment (it is often changed right after).</summary>
public readonly record struct RenderRequest(
    Camera Camera,
    Matrix4x4 View,
    Matrix4x4 Projection,
    Vector3 Eye,
    int CullingMask,
    RenderTexture? Target,
    RenderTexture? DepthTarget,
    CameraClearMode ClearMode,
    Color BackgroundColor,
    bool InvertCulling,
    Assets.ShaderSource? ReplacementShader,
    string ReplacementTag);

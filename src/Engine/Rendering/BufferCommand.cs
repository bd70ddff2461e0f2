using System.Numerics;

namespace Engine.Rendering;

/// <summary>The kinds of command a <see cref="CommandBuffer"/> records.</summary>
public enum BufferCommandKind
{
    DrawMesh,
    GetTemporary,
    ReleaseTemporary,
    Blit,
    SetGlobalVector,
}

/// <summary>One recorded command; only the fields of its kind are set.</summary>
public sealed record BufferCommand(BufferCommandKind Kind)
{
    public Mesh? Mesh { get; init; }
    public Matrix4x4 Matrix { get; init; } = Matrix4x4.Identity;
    public Material? Material { get; init; }
    public int SubMesh { get; init; }
    public int Pass { get; init; }
    public int TargetId { get; init; }
    public int Width { get; init; }
    public int Height { get; init; }
    public int DepthBits { get; init; }
    public FilterMode Filter { get; init; }
    public RenderTargetId Source { get; init; }
    public RenderTargetId Destination { get; init; }
    public string? PropertyName { get; init; }
    public Vector4 Vector { get; init; }
}

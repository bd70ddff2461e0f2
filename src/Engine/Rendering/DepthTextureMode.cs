namespace Engine.Rendering;

/// <summary>What a camera renders beside colour for materials to read.</summary>
[Flags]
public enum DepthTextureMode
{
    None = 0,
    Depth = 1,
    DepthNormals = 2,
}

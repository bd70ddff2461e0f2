namespace Engine.Rendering;

/// <summary>One draw a camera makes: a sub-mesh of a renderer with its material.</summary>
public readonly record struct RenderItem(Renderer Renderer, Mesh Mesh, int SubMesh, Material Material, float DistanceSquared)
{
    public int Queue => Material.RenderQueue;

    public bool IsTransparent => Material.IsTransparent;
}

namespace Engine.RaylibBackend;

/// <summary>What every drawer shares: the GPU copies of engine data, the unlit program and a white texture.</summary>
internal sealed class DrawerServices(GpuCache cache, UnlitShader unlit, Engine.Rendering.Texture2D white)
{
    public GpuCache Cache { get; } = cache;

    /// <summary>The program of every kind that draws unlit (texture × vertex colour × material colour).</summary>
    public UnlitShader Unlit { get; } = unlit;

    /// <summary>Stands in for a missing main texture.</summary>
    public Engine.Rendering.Texture2D White { get; } = white;
}

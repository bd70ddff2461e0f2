namespace Engine.RaylibBackend;

/// <summary>
/// What every drawer shares: the GPU copies of engine data, the program table, the binder of a material's
/// program, a white texture and the instanced draws' buffer.
/// </summary>
internal sealed class DrawerServices(GpuCache cache, ShaderTable shaders, MaterialBinder binder, Engine.Rendering.Texture2D white, InstanceBuffer instances)
{
    public GpuCache Cache { get; } = cache;

    /// <summary>Every program, by the shader name it draws.</summary>
    public ShaderTable Shaders { get; } = shaders;

    /// <summary>Binds the program of a material's shader name and sets its uniforms.</summary>
    public MaterialBinder Binder { get; } = binder;

    /// <summary>Stands in for a missing main texture.</summary>
    public Engine.Rendering.Texture2D White { get; } = white;

    /// <summary>The matrices of the instanced draw being made.</summary>
    public InstanceBuffer Instances { get; } = instances;
}

using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using Material = Engine.Rendering.Material;

namespace Engine.RaylibBackend;

/// <summary>
/// Binds the program that a material's shader name stands for (switching programs only when it changes)
/// and sets the per-draw uniforms: matrices, main texture, UV transform, colour, cut-off, then the
/// shader's own properties.
/// </summary>
internal sealed class MaterialBinder
{
    private const string UvTransformProperty = "_MainTex_ST";
    private const string CutoffProperty = "_Cutoff";
    private readonly GpuCache _cache;
    private readonly ShaderTable _shaders;
    private readonly Engine.Rendering.Texture2D _white;
    private uint _bound;

    public MaterialBinder(GpuCache cache, ShaderTable shaders, Engine.Rendering.Texture2D white)
    {
        _cache = cache;
        _shaders = shaders;
        _white = white;
    }

    /// <param name="rigid">Skinned, the mesh's every vertex follows one bone (<see cref="GpuMesh.Rigid"/>).</param>
    public GlProgram Bind(Material material, bool skinned, Matrix4x4 model, Matrix4x4 viewProjection, bool rigid = false)
    {
        var shader = _shaders.For(material.ShaderName);
        var program = Use(shader.Variant(skinned, rigid: rigid));
        var surface = Surface(shader, material, withValues: false);
        program.SetCommon(model * viewProjection, model, surface.Tint, surface.UvTransform, surface.Cutoff, surface.Texture);
        program.SetLightMap(0, default);
        shader.SetMaterial(program, material);
        program.SetInstanceValues(shader.InstanceValues(material));
        return program;
    }

    /// <summary>
    /// What the material's draw sets besides its matrices, when its shader's draws may be instanced
    /// (<see cref="ShaderProgram.Instanceable"/>): materials with equal states draw alike.
    /// </summary>
    public bool TryInstanceState(Material material, out SurfaceState state)
    {
        var shader = _shaders.For(material.ShaderName);
        state = shader.Instanceable ? Surface(shader, material, withValues: true) : default;
        return shader.Instanceable;
    }

    /// <summary>
    /// Binds the instanced variant for draws of this state (<paramref name="material"/> one of those that give it), or
    /// the merged one (<see cref="MergedMeshDraws"/>); the matrices come from an <see cref="InstanceBuffer"/>.
    /// </summary>
    public GlProgram BindInstanced(Material material, in SurfaceState state, bool skinned, bool rigid, bool merged = false)
    {
        var program = Use(state.Shader.Variant(skinned, instanced: true, rigid, merged));
        program.SetSurface(state.Tint, state.UvTransform, state.Cutoff, state.Texture);
        program.SetLightMap(0, default);
        state.Shader.SetMaterial(program, material);
        return program;
    }

    private GlProgram Use(GlProgram program)
    {
        if (program.Id != _bound)
        {
            Rlgl.EnableShader(program.Id);
            _bound = program.Id;
        }
        return program;
    }

    private SurfaceState Surface(ShaderProgram shader, Material material, bool withValues)
    {
        var c = material.Color;
        var textureId = _cache.TextureId(material.MainTexture);
        if (textureId == 0) textureId = _cache.TextureId(_white);
        var uv = material.HasProperty(UvTransformProperty) ? material.GetVector(UvTransformProperty) : new Vector4(1, 1, 0, 0);
        var values = withValues ? shader.Values(material) : default;
        return new SurfaceState(shader, textureId, new Vector4(c.r, c.g, c.b, c.a), uv, material.GetFloat(CutoffProperty), values);
    }

    /// <summary>The scene's light maps of the frame being drawn.</summary>
    public LightMap[] LightMaps { get; set; } = [];

    /// <summary>After <see cref="Bind"/>: a static mesh with a light-map slot that holds a texture is drawn with its baked light.</summary>
    public void BindLightMap(GlProgram program, MeshRenderer renderer)
    {
        if (LightMapOf(renderer) is not { } texture) return;
        program.SetLightMap(_cache.TextureId(texture), renderer.LightMapUvTransform);
    }

    /// <summary>Whether the renderer is drawn with baked light (<see cref="BindLightMap"/>).</summary>
    public bool HasLightMap(MeshRenderer renderer) => LightMapOf(renderer) is not null;

    private Engine.Rendering.Texture2D? LightMapOf(MeshRenderer renderer)
    {
        var maps = LightMaps;
        var index = renderer.LightMapSlot;
        return (uint)index < (uint)maps.Length ? maps[index]?.ColorTexture : null;
    }

    /// <summary>Ends a camera's drawing: the next bind enables its program again.</summary>
    public void End()
    {
        Rlgl.DisableShader();
        _bound = 0;
    }
}

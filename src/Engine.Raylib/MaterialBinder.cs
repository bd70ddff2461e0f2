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

    public GlProgram Bind(Material material, bool skinned, Matrix4x4 model, Matrix4x4 viewProjection)
    {
        var shader = _shaders.For(material.ShaderName);
        var program = shader.Variant(skinned);
        if (program.Id != _bound)
        {
            Rlgl.EnableShader(program.Id);
            _bound = program.Id;
        }
        var c = material.Color;
        var textureId = _cache.TextureId(material.MainTexture);
        if (textureId == 0) textureId = _cache.TextureId(_white);
        var uv = material.HasProperty(UvTransformProperty) ? material.GetVector(UvTransformProperty) : new Vector4(1, 1, 0, 0);
        program.SetCommon(model * viewProjection, model, new Vector4(c.r, c.g, c.b, c.a), uv, material.GetFloat(CutoffProperty), textureId);
        program.SetLightMap(0, default);
        shader.SetMaterial(program, material);
        return program;
    }

    /// <summary>The scene's light maps of the frame being drawn.</summary>
    public LightMap[] LightMaps { get; set; } = [];

    /// <summary>After <see cref="Bind"/>: a static mesh with a light-map slot that holds a texture is drawn with its baked light.</summary>
    public void BindLightMap(GlProgram program, MeshRenderer renderer)
    {
        var maps = LightMaps;
        var index = renderer.LightMapSlot;
        if ((uint)index >= (uint)maps.Length || maps[index].ColorTexture is not { } texture) return;
        program.SetLightMap(_cache.TextureId(texture), renderer.LightMapUvTransform);
    }

    /// <summary>Ends a camera's drawing: the next bind enables its program again.</summary>
    public void End()
    {
        Rlgl.DisableShader();
        _bound = 0;
    }
}

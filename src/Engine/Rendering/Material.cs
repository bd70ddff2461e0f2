using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// How a surface is drawn: a shader named by text, named float, colour, vector and texture properties,
/// keywords and a render queue. Backends map the shader name to their own programs; a name they do not
/// know is drawn with their unlit shader.
/// </summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";
    public const string UnlitShader = ShaderNames.Unlit;
    public const string UnlitTransparentShader = ShaderNames.UnlitTransparent;

    /// <summary>The alpha-blended shader of particles and ground areas, tinted by "_TintColor".</summary>
    public const string TintedTransparentShader = ShaderNames.TintedTransparent;
    public const string TintColorProperty = "_TintColor";

    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);

    public Material(string shaderName = UnlitShader, string name = "Material")
    {
        ShaderName = shaderName ?? UnlitShader;
        Name = name;
        RenderQueue = ShaderName == UnlitTransparentShader ? Rendering.RenderQueue.Transparent : Rendering.RenderQueue.Geometry;
    }

    /// <summary>A copy with its own property tables (the textures themselves are shared).</summary>
    public Material(Material source)
    {
        ShaderName = source.ShaderName;
        Name = source.Name;
        RenderQueue = source.RenderQueue;
        TwoSided = source.TwoSided;
        foreach (var (k, v) in source._floats) _floats[k] = v;
        foreach (var (k, v) in source._colors) _colors[k] = v;
        foreach (var (k, v) in source._vectors) _vectors[k] = v;
        foreach (var (k, v) in source._textures) _textures[k] = v;
        _keywords.UnionWith(source._keywords);
    }

    public string Name { get; set; }

    public string ShaderName { get; set; }

    /// <summary>Switches to a shader asset: its name and its render queue.</summary>
    public void SetShader(Engine.Assets.ShaderSource shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        ShaderName = shader.ShaderName;
        RenderQueue = shader.RenderQueue;
    }

    /// <summary>Draw order; above 2500 the material is drawn after the opaque ones, blended and back to front.</summary>
    public int RenderQueue { get; set; }

    public bool IsTransparent => Rendering.RenderQueue.IsTransparent(RenderQueue);

    /// <summary>Draw both faces of every triangle (no culling).</summary>
    public bool TwoSided { get; set; }

    /// <summary>The main colour ("_Color"); white when not set.</summary>
    public Color Color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    /// <summary>The main texture ("_MainTex").</summary>
    public Texture? MainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    public bool HasProperty(string name) =>
        _floats.ContainsKey(name) || _colors.ContainsKey(name) || _vectors.ContainsKey(name) || _textures.ContainsKey(name);

    public void SetFloat(string name, float value) => _floats[name] = value;

    public float GetFloat(string name) => _floats.GetValueOrDefault(name);

    public void SetInt(string name, int value) => _floats[name] = value;

    public int GetInt(string name) => (int)_floats.GetValueOrDefault(name);

    public void SetColor(string name, Color value) => _colors[name] = value;

    /// <summary>The colour property, or white when unset (so an unset tint changes nothing).</summary>
    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.White;

    public bool TryGetColor(string name, out Color value) => _colors.TryGetValue(name, out value);

    public void SetVector(string name, Vector4 value) => _vectors[name] = value;

    public Vector4 GetVector(string name) => _vectors.GetValueOrDefault(name);

    public void SetTexture(string name, Texture? value) => _textures[name] = value;

    public Texture? GetTexture(string name) => _textures.GetValueOrDefault(name);

    public void EnableKeyword(string keyword) => _keywords.Add(keyword);

    public void DisableKeyword(string keyword) => _keywords.Remove(keyword);

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    public override string ToString() => $"Material '{Name}' ({ShaderName})";
}

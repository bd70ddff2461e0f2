using Engine.Rendering;

namespace Engine.RaylibBackend;

/// <summary>
/// One of our shaders: a fragment program over the shared vertex program, compiled twice, for static
/// meshes and for meshes skinned by a bone palette (four weights per vertex). Subclasses turn a material's
/// own properties and keywords into their uniforms.
/// </summary>
internal abstract class ShaderProgram : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 5) in vec2 vertexUvZw;
        layout(location = 4) in vec2 vertexUvLight;
        #ifdef SKINNED
        layout(location = 6) in vec4 vertexBoneIds;
        layout(location = 7) in vec4 vertexBoneWeights;
        uniform mat4 u_bones[64];
        #endif
        uniform mat4 u_mvp;
        uniform mat4 u_model;
        uniform vec4 u_uvTransform;
        uniform vec4 u_lightMapUvTransform;
        out vec2 v_uv;
        out vec2 v_lightUv;
        out vec4 v_color;
        out vec3 v_normal;
        out vec2 v_uvZw;
        void main()
        {
            vec4 p = vec4(vertexPosition, 1.0);
            vec4 n = vec4(vertexNormal, 0.0);
        #ifdef SKINNED
            mat4 skin = u_bones[int(vertexBoneIds.x)] * vertexBoneWeights.x
                      + u_bones[int(vertexBoneIds.y)] * vertexBoneWeights.y
                      + u_bones[int(vertexBoneIds.z)] * vertexBoneWeights.z
                      + u_bones[int(vertexBoneIds.w)] * vertexBoneWeights.w;
            p = p * skin;
            n = n * skin;
        #endif
            v_uv = vertexTexCoord * u_uvTransform.xy + u_uvTransform.zw;
            v_color = vertexColor;
            v_uvZw = vertexUvZw;
            v_lightUv = vertexUvLight * u_lightMapUvTransform.xy + u_lightMapUvTransform.zw;
            v_normal = normalize((n * u_model).xyz + vec3(0.0, 1e-5, 0.0));
            gl_Position = p * u_mvp;
        }
        """;

    /// <summary>What every fragment program receives; programs give only their own uniforms and main.</summary>
    private const string FragmentPrelude = """
        #version 330
        in vec2 v_uv;
        in vec4 v_color;
        in vec3 v_normal;
        in vec2 v_uvZw;
        in vec2 v_lightUv;
        uniform sampler2D u_texture;
        uniform vec4 u_tint;
        uniform sampler2D u_lightMap;
        uniform float u_lightMapOn;
        out vec4 fragColor;

        // A static mesh's baked light, from its scene light map through its second UV set; none: unchanged.
        vec3 bakedLight(vec3 rgb)
        {
            return u_lightMapOn > 0.5 ? rgb * texture(u_lightMap, v_lightUv).rgb : rgb;
        }

        """;

    private readonly string _label;
    private readonly string _fragment;
    private GlProgram? _static;
    private GlProgram? _skinned;

    protected ShaderProgram(string label, string fragmentBody)
    {
        _label = label;
        _fragment = FragmentPrelude + fragmentBody;
    }

    /// <summary>The compiled variant, made on first use.</summary>
    public GlProgram Variant(bool skinned) => skinned
        ? _skinned ??= new GlProgram(_label + " (skinned)", "#version 330\n#define SKINNED\n" + VertexSource["#version 330\n".Length..], _fragment)
        : _static ??= new GlProgram(_label, VertexSource, _fragment);

    /// <summary>Sets this shader's own uniforms from the material.</summary>
    public abstract void SetMaterial(GlProgram program, Material material);

    public void Dispose()
    {
        _static?.Dispose();
        _skinned?.Dispose();
    }
}

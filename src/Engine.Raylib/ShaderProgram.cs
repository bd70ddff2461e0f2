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
        #elif defined(MERGED)
        // Merged meshes: each vertex's mesh, whose matrices it reads, in place of its first bone.
        layout(location = 6) in vec4 vertexBoneIds;
        #endif
        #ifdef INSTANCED
        // Per instance: its model-view-projection, its model matrix (its last column its own values), then its bones (see InstanceBuffer).
        layout(std140, row_major) uniform Instances { mat4 u_instances[INSTANCE_MATRICES]; };
        uniform int u_instanceStride;
        #define BONE(i) u_instances[base + 2 + int(i)]
        #else
        uniform vec4 u_instanceValues;
        #ifdef SKINNED
        uniform mat4 u_bones[64];
        #endif
        uniform mat4 u_mvp;
        uniform mat4 u_model;
        #define BONE(i) u_bones[int(i)]
        #endif
        uniform vec4 u_uvTransform;
        uniform vec4 u_lightMapUvTransform;
        out vec2 v_uv;
        out vec2 v_lightUv;
        out vec4 v_color;
        out vec3 v_normal;
        out vec2 v_uvZw;
        flat out vec4 v_instanceValues;
        void main()
        {
        #ifdef MERGED
            int base = int(vertexBoneIds.x) * u_instanceStride;
            mat4 mvp = u_instances[base];
            mat4 model = u_instances[base + 1];
        #elif defined(INSTANCED)
            int base = gl_InstanceID * u_instanceStride;
            mat4 mvp = u_instances[base];
            mat4 model = u_instances[base + 1];
        #else
            mat4 mvp = u_mvp;
            mat4 model = u_model;
        #endif
        #ifdef INSTANCED
            // A normal's transform never reads the model matrix's last column: it carries the instance's own values.
            v_instanceValues = model[3];
        #else
            v_instanceValues = u_instanceValues;
        #endif
            vec4 p = vec4(vertexPosition, 1.0);
            vec4 n = vec4(vertexNormal, 0.0);
        #ifdef RIGID
            // Every vertex on one bone with its whole weight: the weighted sum below, without the three zero terms.
            mat4 skin = BONE(vertexBoneIds.x);
            p = p * skin;
            n = n * skin;
        #elif defined(SKINNED)
            mat4 skin = BONE(vertexBoneIds.x) * vertexBoneWeights.x
                      + BONE(vertexBoneIds.y) * vertexBoneWeights.y
                      + BONE(vertexBoneIds.z) * vertexBoneWeights.z
                      + BONE(vertexBoneIds.w) * vertexBoneWeights.w;
            p = p * skin;
            n = n * skin;
        #endif
            v_uv = vertexTexCoord * u_uvTransform.xy + u_uvTransform.zw;
            v_color = vertexColor;
            v_uvZw = vertexUvZw;
            v_lightUv = vertexUvLight * u_lightMapUvTransform.xy + u_lightMapUvTransform.zw;
            v_normal = normalize((n * model).xyz + vec3(0.0, 1e-5, 0.0));
            gl_Position = p * mvp;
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
        // The values of this draw's own (InstanceValues), the same whether drawn alone or instanced.
        flat in vec4 v_instanceValues;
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
    // Static, skinned and rigidly skinned, each drawn one by one and instanced; then static meshes merged.
    private readonly GlProgram?[] _variants = new GlProgram?[7];

    protected ShaderProgram(string label, string fragmentBody)
    {
        _label = label;
        _fragment = FragmentPrelude + fragmentBody;
    }

    /// <summary>How many matrices the instanced variants' block holds (<see cref="InstanceBuffer.Matrices"/>).</summary>
    public int InstanceMatrices { get; set; } = 256;

    /// <summary>
    /// The compiled variant, made on first use; an instanced one reads its matrices from an <see cref="InstanceBuffer"/>.
    /// A rigid skinned one is for meshes whose every vertex follows one bone with its whole weight
    /// (<see cref="GpuMesh.Rigid"/>): it moves them exactly as the weighted sum does, for a quarter of its bone reads.
    /// A merged one draws static meshes gathered into one buffer (<see cref="MergedMeshDraws"/>): each vertex reads
    /// its own mesh's matrices from the instance buffer, at the index its first bone index holds.
    /// </summary>
    public GlProgram Variant(bool skinned, bool instanced = false, bool rigid = false, bool merged = false)
    {
        rigid &= skinned;
        merged &= !skinned;
        instanced |= merged;
        var slot = merged ? 6 : (skinned ? rigid ? 2 : 1 : 0) + (instanced ? 3 : 0);
        if (_variants[slot] is { } made) return made;
        var defines = (skinned ? "#define SKINNED\n" : "") + (rigid ? "#define RIGID\n" : "") + (merged ? "#define MERGED\n" : "")
            + (instanced ? $"#define INSTANCED\n#define INSTANCE_MATRICES {InstanceMatrices}\n" : "");
        var label = _label + (rigid ? " (rigid)" : skinned ? " (skinned)" : "") + (merged ? " (merged)" : instanced ? " (instanced)" : "");
        return _variants[slot] = new GlProgram(label, "#version 330\n" + defines + VertexSource["#version 330\n".Length..], _fragment);
    }

    /// <summary>
    /// Whether draws of this shader whose materials give equal <see cref="Values"/> may share one instanced draw;
    /// a shader whose uniforms depend on more than its material (the time, the scene's globals) does not.
    /// </summary>
    public virtual bool Instanceable => false;

    /// <summary>This shader's own uniforms as the material gives them (only for <see cref="Instanceable"/> shaders).</summary>
    public virtual ProgramValues Values(Material material) => default;

    /// <summary>
    /// The shader's values that may differ from one draw of an instanced draw to the next (a unit's fade and hit
    /// flash), left out of <see cref="Values"/>: each instance carries its own, which the fragment program reads
    /// as v_instanceValues, and a draw alone sets them as a uniform.
    /// </summary>
    public virtual System.Numerics.Vector4 InstanceValues(Material material) => default;

    /// <summary>Sets this shader's own uniforms from the material.</summary>
    public abstract void SetMaterial(GlProgram program, Material material);

    public void Dispose()
    {
        foreach (var variant in _variants) variant?.Dispose();
    }
}

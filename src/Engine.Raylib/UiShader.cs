using System.Numerics;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// A GLSL program for UI vertices. Every UI program takes the same vertex layout (position, uv0, normal,
/// colour, tangent, uv1 to uv3 at fixed locations) and the same uniforms: the matrix, the texture, the
/// material's tint and the clip rectangle in canvas space (fragments outside it are dropped).
/// </summary>
internal sealed class UiShader : IDisposable
{
    public const string VertexSource = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 3) in vec4 vertexColor;
        uniform mat4 u_mvp;
        out vec2 v_uv;
        out vec4 v_color;
        out vec2 v_canvas;
        void main()
        {
            v_uv = vertexTexCoord;
            v_color = vertexColor;
            v_canvas = vertexPosition.xy;
            gl_Position = vec4(vertexPosition, 1.0) * u_mvp;
        }
        """;

    /// <summary>What every UI fragment program receives; programs give only their own inputs, uniforms and main.</summary>
    private const string FragmentPrelude = """
        #version 330
        in vec2 v_uv;
        in vec4 v_color;
        in vec2 v_canvas;
        uniform sampler2D u_texture;
        uniform vec4 u_tint;
        uniform vec4 u_clip;
        uniform float u_clipOn;
        out vec4 fragColor;

        // Fragments outside the clip rectangle (in canvas space) are dropped.
        bool clippedOut()
        {
            return u_clipOn > 0.5 && (v_canvas.x < u_clip.x || v_canvas.y < u_clip.y || v_canvas.x > u_clip.z || v_canvas.y > u_clip.w);
        }

        """;

    /// <summary>Texture times vertex colour times tint, clipped to the rectangle.</summary>
    public const string DefaultFragmentBody = """
        void main()
        {
            if (clippedOut()) discard;
            vec4 c = texture(u_texture, v_uv) * v_color * u_tint;
            if (c.a <= 0.002) discard;
            fragColor = c;
        }
        """;

    /// <summary>Passes every UI channel on: normal, tangent and uv1 to uv3 besides position, uv0 and colour.</summary>
    public const string FullVertexSource = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;
        layout(location = 4) in vec4 vertexTangent;
        layout(location = 5) in vec2 vertexTexCoord1;
        layout(location = 6) in vec2 vertexTexCoord2;
        layout(location = 7) in vec2 vertexTexCoord3;
        uniform mat4 u_mvp;
        out vec2 v_uv;
        out vec4 v_color;
        out vec2 v_canvas;
        out vec3 v_normal;
        out vec4 v_tangent;
        out vec2 v_uv1;
        out vec2 v_uv2;
        out vec2 v_uv3;
        void main()
        {
            v_uv = vertexTexCoord;
            v_color = vertexColor;
            v_canvas = vertexPosition.xy;
            v_normal = vertexNormal;
            v_tangent = vertexTangent;
            v_uv1 = vertexTexCoord1;
            v_uv2 = vertexTexCoord2;
            v_uv3 = vertexTexCoord3;
            gl_Position = vec4(vertexPosition, 1.0) * u_mvp;
        }
        """;

    private readonly GlProgram _program;
    private readonly Action<GlProgram, Engine.Rendering.Material>? _bindMaterial;

    /// <param name="fragmentBody">The fragment program after the shared prelude.</param>
    /// <param name="bindMaterial">Sets the program's own uniforms from the material of each draw.</param>
    public UiShader(string name, string vertexSource, string fragmentBody, Action<GlProgram, Engine.Rendering.Material>? bindMaterial = null)
    {
        Name = name;
        _program = new GlProgram(name, vertexSource, FragmentPrelude + fragmentBody);
        _bindMaterial = bindMaterial;
    }

    /// <summary>The material shader name the program draws.</summary>
    public string Name { get; }

    public void SetMaterial(Engine.Rendering.Material material) => _bindMaterial?.Invoke(_program, material);

    public void Begin() => Rlgl.EnableShader(_program.Id);

    public void Set(Matrix4x4 mvp, uint textureId, Vector4 tint, Vector4? clip)
    {
        _program.SetCommon(mvp, Matrix4x4.Identity, tint, new Vector4(1, 1, 0, 0), 0, textureId);
        _program.SetVector("u_clip", clip ?? Vector4.Zero);
        _program.SetFloat("u_clipOn", clip.HasValue ? 1f : 0f);
    }

    public void Dispose() => _program.Dispose();
}

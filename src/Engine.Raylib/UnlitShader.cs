/*
 * Compiles one shader program when constructed, looks up its uniform locations once and reuses
 * them for each draw. A caller brackets its draws with Begin and End and calls SetDraw between
 * them before each mesh, since uniforms go to whichever program is enabled. Dispose unloads the
 * program, so no draw may follow it.
 */
using System.Numerics;
using Engine.Logging;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Our one GLSL program: unlit, texture times vertex colour times the material colour, with an optional
/// alpha cut-off. The engine's matrices are row-vector ones; they reach GLSL unchanged, so the shader
/// multiplies with the vector on the left.
/// </summary>
internal sealed class UnlitShader : IDisposable
{
    /// <summary>
    /// The xy of u_uvTransform scales and zw shifts: with (2, 2, 0.5, 0), the coordinate (0.25,
    /// 0.5) becomes (1, 1).
    /// </summary>
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 u_mvp;
        uniform vec4 u_uvTransform;
        out vec2 v_uv;
        out vec4 v_color;
        void main()
        {
            v_uv = vertexTexCoord * u_uvTransform.xy + u_uvTransform.zw;
            v_color = vertexColor;
            gl_Position = vec4(vertexPosition, 1.0) * u_mvp;
        }
        """;

    /// <summary>
    /// The test is strict: a cutoff of 0.5 drops alpha 0.49 and keeps 0.5, while 0 keeps fully
    /// transparent fragments.
    /// </summary>
    private const string FragmentSource = """
        #version 330
        in vec2 v_uv;
        in vec4 v_color;
        uniform sampler2D u_texture;
        uniform vec4 u_tint;
        uniform float u_cutoff;
        out vec4 fragColor;
        void main()
        {
            vec4 c = texture(u_texture, v_uv) * v_color * u_tint;
            if (c.a < u_cutoff) discard;
            fragColor = c;
        }
        """;

    private readonly Shader _shader;
    private readonly int _mvp;
    private readonly int _uvTransform;
    private readonly int _texture;
    private readonly int _tint;
    private readonly int _cutoff;

    public UnlitShader()
    {
        _shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        // A failed compile can yield raylib's default shader rather than id 0, so both are
        // checked; the error is logged and construction carries on.
        if (_shader.Id == 0 || _shader.Id == Rlgl.GetShaderIdDefault())
            ConsoleLog.Error("window: the unlit shader did not compile; meshes are drawn with the default shader");
        // These names must match the GLSL sources; a name not found gives location -1, and OpenGL
        // silently ignores writes to it.
        _mvp = Raylib.GetShaderLocation(_shader, "u_mvp");
        _uvTransform = Raylib.GetShaderLocation(_shader, "u_uvTransform");
        _texture = Raylib.GetShaderLocation(_shader, "u_texture");
        _tint = Raylib.GetShaderLocation(_shader, "u_tint");
        _cutoff = Raylib.GetShaderLocation(_shader, "u_cutoff");
    }

    public void Begin() => Rlgl.EnableShader(_shader.Id);

    public void End() => Rlgl.DisableShader();

    public unsafe void SetDraw(Matrix4x4 mvp, Vector4 tint, Vector4 uvTransform, float cutoff, uint textureId)
    {
        Rlgl.SetUniformMatrix(_mvp, mvp);
        Rlgl.SetUniform(_tint, &tint, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.SetUniform(_uvTransform, &uvTransform, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.SetUniform(_cutoff, &cutoff, (int)ShaderUniformDataType.Float, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(textureId);
        // A sampler uniform takes the texture slot's index, not the texture id, so this 0 must
        // match the slot activated above.
        var unit = 0;
        Rlgl.SetUniform(_texture, &unit, (int)ShaderUniformDataType.Sampler2D, 1);
    }

    public void Dispose() => Raylib.UnloadShader(_shader);
}

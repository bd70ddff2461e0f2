namespace Engine.RaylibBackend;

/// <summary>
/// The particles' program: each vertex is a particle's centre moved in view space by its corner offset
/// (the second uv set), so that quads face the camera; texture times particle colour times tint.
/// </summary>
internal static class ParticleProgram
{
    public const string ModelView = "u_modelView";
    public const string Projection = "u_projection";

    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec2 vertexTexCoord2;
        in vec4 vertexColor;
        uniform mat4 u_modelView;
        uniform mat4 u_projection;
        out vec2 v_uv;
        out vec4 v_color;
        void main()
        {
            vec4 centre = vec4(vertexPosition, 1.0) * u_modelView;
            centre.xy += vertexTexCoord2;
            v_uv = vertexTexCoord;
            v_color = vertexColor;
            gl_Position = centre * u_projection;
        }
        """;

    private const string Fragment = """
        #version 330
        in vec2 v_uv;
        in vec4 v_color;
        uniform sampler2D u_texture;
        uniform vec4 u_tint;
        out vec4 fragColor;
        void main()
        {
            fragColor = texture(u_texture, v_uv) * v_color * u_tint;
        }
        """;

    public static GlProgram Create() => new("particles", Vertex, Fragment);
}

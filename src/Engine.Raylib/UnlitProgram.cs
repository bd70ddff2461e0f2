using Engine.Rendering;

namespace Engine.RaylibBackend;

/// <summary>Unlit: texture times vertex colour times the material colour, with an optional alpha cut-off.</summary>
internal sealed class UnlitProgram() : ShaderProgram("unlit", """
    #version 330
    in vec2 v_uv;
    in vec4 v_color;
    in vec3 v_normal;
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
    """)
{
    public override void SetMaterial(GlProgram program, Material material)
    {
    }
}

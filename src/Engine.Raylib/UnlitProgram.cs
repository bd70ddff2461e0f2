using Engine.Rendering;

namespace Engine.RaylibBackend;

/// <summary>Unlit: texture times vertex colour times the material colour (times its baked light), with an optional alpha cut-off.</summary>
internal sealed class UnlitProgram() : ShaderProgram("unlit", """
    uniform float u_cutoff;
    void main()
    {
        vec4 c = texture(u_texture, v_uv) * v_color * u_tint;
        if (c.a < u_cutoff) discard;
        fragColor = vec4(bakedLight(c.rgb), c.a);
    }
    """)
{
    public override void SetMaterial(GlProgram program, Material material)
    {
    }
}

using Engine.Rendering;

namespace Engine.RaylibBackend;

/// <summary>
/// Unlit: texture times vertex colour times the material colour (times its baked light), with an optional alpha
/// cut-off. Its uniforms come from the material alone, so meshes that share one (a volley's arrows) draw instanced.
/// </summary>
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
    public override bool Instanceable => true;

    public override void SetMaterial(GlProgram program, Material material)
    {
    }
}

using Engine.Rendering;

namespace Engine.RaylibBackend;

/// <summary>
/// The tinted blended shader of effect meshes and ground areas: texture times vertex colour times twice
/// "_TintColor" (so that the usual mid-grey tint leaves the texture as it is, as for particles).
/// </summary>
internal sealed class TintedProgram() : ShaderProgram("tinted", """
    uniform vec4 u_tintColor;
    void main()
    {
        fragColor = texture(u_texture, v_uv) * v_color * u_tint * u_tintColor;
    }
    """)
{
    public const string TintColorProperty = "_TintColor";

    public override void SetMaterial(GlProgram program, Material material)
    {
        var c = material.GetColor(TintColorProperty);
        program.SetVector("u_tintColor", material.TryGetColor(TintColorProperty, out _) ? new System.Numerics.Vector4(c.r, c.g, c.b, c.a) * 2f : System.Numerics.Vector4.One);
    }
}

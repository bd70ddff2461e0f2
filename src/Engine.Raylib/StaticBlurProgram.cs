using Engine.Rendering;
using Material = Engine.Rendering.Material;

namespace Engine.RaylibBackend;

/// <summary>
/// The screen-capture blur ("xv/StaticBlur"): with the keyword "UI_BLUR_MEDIUM" and the global
/// "_EffectFactor" z above 0, a 9-tap blur two texels wide times z; otherwise the texture as it is.
/// </summary>
internal sealed class StaticBlurProgram() : ShaderProgram("static blur", """
    uniform float u_blur;
    void main()
    {
        vec4 c = texture(u_texture, v_uv);
        if (u_blur > 0.0)
        {
            vec2 texel = 2.0 * u_blur / vec2(textureSize(u_texture, 0));
            c = vec4(0.0);
            for (int i = -1; i <= 1; i++)
                for (int j = -1; j <= 1; j++)
                    c += texture(u_texture, v_uv + vec2(i, j) * texel);
            c /= 9.0;
        }
        fragColor = c * v_color * u_tint;
    }
    """)
{
    public const string ShaderName = Engine.Rendering.ShaderNames.StaticBlur;

    /// <summary>The render settings of the runtime being drawn (their global "_EffectFactor"); none before the first frame.</summary>
    public RenderRegistry? Rendering { get; set; }

    public override void SetMaterial(GlProgram program, Material material)
    {
        var factor = Rendering?.GetGlobalVector("_EffectFactor").Z ?? 0f;
        program.SetFloat("u_blur", material.IsKeywordEnabled("UI_BLUR_MEDIUM") ? factor : 0f);
    }
}

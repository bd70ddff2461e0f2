using System.Numerics;
using Engine.Rendering;

namespace Engine.RaylibBackend;

/// <summary>
/// The unit shader: the texture in two-band light, tinted by the camp colour ("_CampColor") as far as
/// "_LuminosityAmount" says, faded by "_Alpha" (1 when unset). With "GET_HIT" the hit flash washes the
/// unit towards white by "_BeHitStrength", strongest at its rim by "_BeHitRange"; with "CHANGE_COLOR" the
/// colours turn to "_ChangeColor" (a stone grey when unset). A static mesh with baked light is multiplied by it.
/// </summary>
internal sealed class UnitProgram() : ShaderProgram("unit", """
    uniform float u_cutoff;
    uniform vec4 u_campColor;
    uniform float u_luminosity;
    uniform float u_alpha;
    uniform float u_hitRange;
    uniform float u_hitStrength;
    uniform float u_changeColor;
    uniform vec4 u_changeTo;
    void main()
    {
        vec4 c = texture(u_texture, v_uv) * v_color * u_tint;
        if (c.a < u_cutoff) discard;
        vec3 n = normalize(v_normal);
        float light = dot(n, normalize(vec3(-0.4, 0.8, -0.45)));
        vec3 rgb = bakedLight(c.rgb * (light > 0.1 ? 1.0 : 0.72));
        rgb = mix(rgb, rgb * u_campColor.rgb * 1.25, clamp(u_luminosity, 0.0, 1.0));
        if (u_changeColor > 0.5)
        {
            float grey = dot(rgb, vec3(0.299, 0.587, 0.114));
            rgb = vec3(grey) * u_changeTo.rgb;
        }
        float rim = 1.0 - abs(n.y);
        float flash = clamp(u_hitStrength * 2.5 + u_hitRange * rim * 2.0, 0.0, 1.0);
        rgb = mix(rgb, vec3(1.0), flash);
        fragColor = vec4(rgb, c.a * u_alpha);
    }
    """)
{
    public const string CampColorProperty = "_CampColor";
    public const string LuminosityProperty = "_LuminosityAmount";
    public const string AlphaProperty = "_Alpha";
    public const string HitKeyword = "GET_HIT";
    public const string HitRangeProperty = "_BeHitRange";
    public const string HitStrengthProperty = "_BeHitStrength";
    public const string ChangeColorKeyword = "CHANGE_COLOR";
    public const string ChangeColorProperty = "_ChangeColor";

    public override void SetMaterial(GlProgram program, Material material)
    {
        var camp = material.GetColor(CampColorProperty);
        program.SetVector("u_campColor", new Vector4(camp.r, camp.g, camp.b, camp.a));
        program.SetFloat("u_luminosity", material.GetFloat(LuminosityProperty));
        program.SetFloat("u_alpha", material.HasProperty(AlphaProperty) ? material.GetFloat(AlphaProperty) : 1f);
        var hit = material.IsKeywordEnabled(HitKeyword);
        program.SetFloat("u_hitRange", hit ? material.GetFloat(HitRangeProperty) : 0f);
        program.SetFloat("u_hitStrength", hit ? material.GetFloat(HitStrengthProperty) : 0f);
        program.SetFloat("u_changeColor", material.IsKeywordEnabled(ChangeColorKeyword) ? 1f : 0f);
        var to = material.TryGetColor(ChangeColorProperty, out var changeTo) ? changeTo : new Engine.Core.Color(0.75f, 0.75f, 0.78f, 1f);
        program.SetVector("u_changeTo", new Vector4(to.r, to.g, to.b, to.a));
    }
}

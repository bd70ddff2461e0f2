using System.Numerics;
using Engine.Rendering;

namespace Engine.RaylibBackend;

/// <summary>
/// The unit shader: the texture in two-band light, tinted by the camp colour ("_CampColor") as far as
/// "_LuminosityAmount" says, faded by "_Alpha" (1 when unset). With "GET_HIT" the hit flash washes the
/// unit towards white by "_BeHitStrength", strongest at its rim by "_BeHitRange"; with "CHANGE_COLOR" the
/// colours turn to "_ChangeColor" (a stone grey when unset). A static mesh with baked light is multiplied by it.
/// The fade and the hit flash differ from unit to unit (a battle's dead units each fade to their own alpha): they
/// are each instance's own values, so that units differing only by them still draw together.
/// </summary>
internal sealed class UnitProgram() : ShaderProgram("unit", """
    uniform float u_cutoff;
    uniform vec4 u_campColor;
    uniform float u_luminosity;
    uniform float u_changeColor;
    uniform vec4 u_changeTo;
    void main()
    {
        float alpha = v_instanceValues.x;
        float hitRange = v_instanceValues.y;
        float hitStrength = v_instanceValues.z;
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
        float flash = clamp(hitStrength * 2.5 + hitRange * rim * 2.0, 0.0, 1.0);
        rgb = mix(rgb, vec3(1.0), flash);
        fragColor = vec4(rgb, c.a * alpha);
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

    // Its uniforms come from the material alone: a crowd's units draw together.
    public override bool Instanceable => true;

    /// <summary>The camp colour; luminosity; the colour changed to; whether it is changed.</summary>
    public override ProgramValues Values(Material material)
    {
        var camp = material.GetColor(CampColorProperty);
        var to = material.TryGetColor(ChangeColorProperty, out var changeTo) ? changeTo : new Engine.Core.Color(0.75f, 0.75f, 0.78f, 1f);
        return new ProgramValues(new Vector4(camp.r, camp.g, camp.b, camp.a), new Vector4(material.GetFloat(LuminosityProperty), 0, 0, 0),
            new Vector4(to.r, to.g, to.b, to.a), new Vector4(material.IsKeywordEnabled(ChangeColorKeyword) ? 1f : 0f, 0, 0, 0));
    }

    /// <summary>The alpha, hit range and hit strength (none without the hit keyword).</summary>
    public override Vector4 InstanceValues(Material material)
    {
        var hit = material.IsKeywordEnabled(HitKeyword);
        var alpha = material.HasProperty(AlphaProperty) ? material.GetFloat(AlphaProperty) : 1f;
        return new Vector4(alpha, hit ? material.GetFloat(HitRangeProperty) : 0f, hit ? material.GetFloat(HitStrengthProperty) : 0f, 0f);
    }

    public override void SetMaterial(GlProgram program, Material material)
    {
        var v = Values(material);
        program.SetVector("u_campColor", v.A);
        program.SetFloat("u_luminosity", v.B.X);
        program.SetFloat("u_changeColor", v.D.X);
        program.SetVector("u_changeTo", v.C);
    }
}

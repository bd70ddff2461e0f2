namespace Engine.RaylibBackend;

/// <summary>
/// The outline program for "UI/OutlineEx" meshes: each triangle was grown by the outline width, uv1..uv2 is the
/// box of the real image in the texture, normal z the width, uv3 and tangent z, w the outline colour and
/// tangent x the grey switch. The image is drawn over a ring of samples around it in the outline colour.
/// </summary>
internal static class UiOutlineProgram
{
    public const string ShaderName = Engine.Rendering.ShaderNames.UiOutline;

    private const string Fragment = """
        in vec3 v_normal;
        in vec4 v_tangent;
        in vec2 v_uv1;
        in vec2 v_uv2;
        in vec2 v_uv3;

        float alphaAt(vec2 uv)
        {
            // Only the image's own box counts: outside it lie neighbouring glyphs of the atlas.
            vec2 inside = step(v_uv1, uv) * step(uv, v_uv2);
            return texture(u_texture, uv).a * inside.x * inside.y;
        }

        void main()
        {
            if (clippedOut()) discard;
            vec2 inside = step(v_uv1, v_uv) * step(v_uv, v_uv2);
            vec4 image = texture(u_texture, v_uv) * inside.x * inside.y * v_color;
            // The width is in canvas units; the texture step per canvas unit comes from the screen derivatives.
            vec2 perUnit = vec2(length(vec2(dFdx(v_uv.x), dFdy(v_uv.x))), length(vec2(dFdx(v_uv.y), dFdy(v_uv.y))))
                / max(vec2(length(vec2(dFdx(v_canvas.x), dFdy(v_canvas.x))), length(vec2(dFdx(v_canvas.y), dFdy(v_canvas.y)))), vec2(1e-6));
            vec2 reach = perUnit * v_normal.z;
            float ring = 0.0;
            for (int i = 0; i < 12; i++)
            {
                float angle = 6.2831853 * float(i) / 12.0;
                vec2 d = vec2(cos(angle), sin(angle));
                ring = max(ring, alphaAt(v_uv + d * reach));
                ring = max(ring, alphaAt(v_uv + d * reach * 0.5));
            }
            vec4 outline = vec4(v_uv3.x, v_uv3.y, v_tangent.z, v_tangent.w * ring);
            float a = image.a + outline.a * (1.0 - image.a);
            vec3 rgb = a > 0.0 ? (image.rgb * image.a + outline.rgb * outline.a * (1.0 - image.a)) / a : vec3(0.0);
            vec4 c = vec4(rgb, a) * u_tint;
            if (v_tangent.x > 0.5) c.rgb = vec3(dot(c.rgb, vec3(0.299, 0.587, 0.114)));
            if (c.a <= 0.002) discard;
            fragColor = c;
        }
        """;

    public static UiShader Create() => new(ShaderName, UiShader.FullVertexSource, Fragment);
}

using Engine.Rendering;
using Raylib_cs;
using Material = Engine.Rendering.Material;

namespace Engine.RaylibBackend;

/// <summary>
/// The aiming line's shader ("DragTip"): UV0's z is the scroll speed and w the number of texture repeats
/// along v, so the shaft's arrows repeat along its length and run with time; the head (z 0, w 1) shows its
/// texture once.
/// </summary>
internal sealed class DragTipProgram() : ShaderProgram("drag tip", """
    uniform float u_time;
    void main()
    {
        float repeats = max(v_uvZw.y, 0.0001);
        vec2 uv = vec2(v_uv.x, fract(v_uv.y * repeats + v_uvZw.x * u_time));
        fragColor = texture(u_texture, uv) * v_color * u_tint;
    }
    """)
{
    public const string ShaderName = Engine.Rendering.ShaderNames.DragTip;

    public override void SetMaterial(GlProgram program, Material material) => program.SetFloat("u_time", (float)Raylib.GetTime());
}

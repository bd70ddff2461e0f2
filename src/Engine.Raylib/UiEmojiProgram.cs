using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// The emoji program for "UI/ChatEmoji": an emoji's frames lie side by side in its atlas row, "_CellAmount"
/// to the atlas width; with "_Speed" above 0 the quad steps through them that many frames a second, otherwise
/// it shows the first frame.
/// </summary>
internal static class UiEmojiProgram
{
    public const string ShaderName = "UI/ChatEmoji";

    private const string Fragment = """
        #version 330
        in vec2 v_uv;
        in vec4 v_color;
        in vec2 v_canvas;
        uniform sampler2D u_texture;
        uniform vec4 u_tint;
        uniform vec4 u_clip;
        uniform float u_clipOn;
        uniform float u_time;
        uniform float u_cells;
        uniform float u_speed;
        out vec4 fragColor;
        void main()
        {
            if (u_clipOn > 0.5 && (v_canvas.x < u_clip.x || v_canvas.y < u_clip.y || v_canvas.x > u_clip.z || v_canvas.y > u_clip.w)) discard;
            vec2 uv = v_uv;
            if (u_speed > 0.0 && u_cells >= 1.0) uv.x += mod(floor(u_time * u_speed), u_cells) / u_cells;
            vec4 c = texture(u_texture, uv) * v_color * u_tint;
            if (c.a <= 0.002) discard;
            fragColor = c;
        }
        """;

    public static UiShader Create() => new(ShaderName, UiShader.VertexSource, Fragment, static (program, material) =>
    {
        program.SetFloat("u_time", (float)Raylib.GetTime());
        program.SetFloat("u_cells", material.HasProperty("_CellAmount") ? material.GetFloat("_CellAmount") : 8f);
        program.SetFloat("u_speed", material.GetFloat("_Speed"));
    });
}

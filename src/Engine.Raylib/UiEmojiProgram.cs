using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// The emoji program for "UI/ChatEmoji": an emoji's frames lie side by side in its atlas row, "_CellAmount"
/// to the atlas width; with "_Speed" above 0 the quad steps through them that many frames a second, otherwise
/// it shows the first frame.
/// </summary>
internal static class UiEmojiProgram
{
    public const string ShaderName = Engine.Rendering.ShaderNames.UiChatEmoji;

    private const string Fragment = """
        uniform float u_time;
        uniform float u_cells;
        uniform float u_speed;
        void main()
        {
            if (clippedOut()) discard;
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

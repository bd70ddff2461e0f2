using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>The two states scene items draw in: opaque (no blending, depth written) or see-through (alpha blended, depth kept).</summary>
internal static class SceneBlending
{
    public static void Apply(bool transparent)
    {
        if (transparent)
        {
            Rlgl.EnableColorBlend();
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Rlgl.DisableDepthMask();
        }
        else
        {
            Rlgl.DisableColorBlend();
            Rlgl.EnableDepthMask();
        }
    }
}

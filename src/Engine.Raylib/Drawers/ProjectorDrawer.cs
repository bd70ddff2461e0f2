using System.Numerics;
using Engine.Rendering;
using Engine.Scene;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Draws projectors: every opaque renderer a camera draws, on a layer the projector does not ignore, again
/// with the projector's texture ("_ShadowTex", else the main texture) mapped through the projector's frustum.
/// The texture's alpha darkens the receiver by up to a half (a shadow); outside the frustum nothing changes.
/// A material of the lock-circle shader ("xv/lockcircle") lays its texture in colour instead, tinted by the
/// material colour; with the keyword "USESECONDTEX" it lays "_SecondTex" (the ring of the other camp).
/// Only the part of the screen the projector's frustum covers can change, so each projector draws scissored to
/// that part (a small circle on a ground that fills the screen shades a few pixels instead of the whole ground,
/// which a software GL pays for pixel by pixel), or not at all when that part is off the viewport.
/// </summary>
internal sealed class ProjectorDrawer(DrawerServices services) : IDisposable
{
    private const string ShadowTexture = "_ShadowTex";
    public const string RingShader = ShaderNames.LockCircle;
    public const string SecondTextureKeyword = "USESECONDTEX";
    public const string SecondTexture = "_SecondTex";

    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 u_mvp;
        uniform mat4 u_model;
        uniform mat4 u_projector;
        out vec4 v_projected;
        void main()
        {
            vec4 world = vec4(vertexPosition, 1.0) * u_model;
            v_projected = world * u_projector;
            gl_Position = vec4(vertexPosition, 1.0) * u_mvp;
        }
        """;

    private const string Fragment = """
        #version 330
        in vec4 v_projected;
        uniform sampler2D u_texture;
        uniform vec4 u_tint;
        uniform float u_colored;
        out vec4 fragColor;
        void main()
        {
            vec3 p = v_projected.xyz / v_projected.w;
            if (v_projected.w <= 0.0 || any(greaterThan(abs(p), vec3(1.0)))) discard;
            vec4 t = texture(u_texture, p.xy * 0.5 + 0.5);
            fragColor = u_colored > 0.5 ? t * u_tint : vec4(0.0, 0.0, 0.0, t.a * 0.5);
        }
        """;

    private GlProgram? _program;

    /// <summary>The projectors' program, compiled on first use.</summary>
    public GlProgram Program => _program ??= new GlProgram("projector", Vertex, Fragment);

    /// <param name="viewport">The camera's viewport in the frame buffer's pixels (x, y from the bottom left, width, height).</param>
    public int Draw(RenderRegistry registry, Camera camera, List<RenderItem> items, Matrix4x4 viewProjection, (int X, int Y, int Width, int Height) viewport)
    {
        var projectors = registry.Projectors;
        if (projectors.Count == 0 || items.Count == 0) return 0;
        var program = Program;
        var draws = 0;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableShader(program.Id);
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        // By index: a foreach over the read-only list would make an enumerator object every pass.
        for (var p = 0; p < projectors.Count; p++)
        {
            var projector = projectors[p];
            try
            {
                if (!projector.IsActiveAndEnabled) continue;
                var scissor = ScreenBounds(projector.ViewProjectionMatrix, viewProjection, viewport);
                if (scissor is { Width: <= 0 } or { Height: <= 0 }) continue;
                if (scissor is { } rect)
                {
                    Rlgl.EnableScissorTest();
                    Rlgl.Scissor(rect.X, rect.Y, rect.Width, rect.Height);
                }
                try
                {
                    draws += Draw(projector, items, viewProjection, program);
                }
                finally
                {
                    if (scissor is not null) Rlgl.DisableScissorTest();
                }
            }
            catch (Exception e)
            {
                ComponentFaults.Report(projector, "drawing", e);
            }
        }
        Rlgl.DisableShader();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        return draws;
    }

    private int Draw(Projector projector, List<RenderItem> items, Matrix4x4 viewProjection, GlProgram program)
    {
        if (!projector.IsActiveAndEnabled || projector.Material is not { } material) return 0;
        var colored = material.ShaderName == RingShader;
        var source = colored
            ? material.IsKeywordEnabled(SecondTextureKeyword) ? material.GetTexture(SecondTexture) : material.MainTexture
            : material.GetTexture(ShadowTexture) ?? material.MainTexture;
        var texture = services.Cache.TextureId(source);
        if (texture == 0) return 0;
        var tint = colored ? material.Color : Engine.Core.Color.White;
        var projection = projector.ViewProjectionMatrix;
        var draws = 0;
        foreach (var item in items)
        {
            if (item.IsTransparent || !projector.Receives(item.Renderer.SceneObject.Layer)) continue;
            var mesh = services.Cache.Mesh(item.Mesh);
            if (mesh is null) continue;
            var model = item.Renderer.RenderMatrix;
            program.SetCommon(model * viewProjection, model, new Vector4(tint.r, tint.g, tint.b, tint.a), new Vector4(1, 1, 0, 0), 0f, texture);
            program.SetMatrix("u_projector", projection);
            program.SetFloat("u_colored", colored ? 1f : 0f);
            mesh.Draw(item.SubMesh);
            draws++;
        }
        return draws;
    }

    /// <summary>
    /// The pixels of the viewport that the projector's frustum can cover: the box round its eight corners on the
    /// screen, a pixel wider each way, clipped to the viewport (empty when they miss it). Null when a corner lies
    /// behind the camera, where the box would not hold the frustum: then the whole viewport.
    /// </summary>
    private static (int X, int Y, int Width, int Height)? ScreenBounds(Matrix4x4 projectorViewProjection, Matrix4x4 viewProjection,
        (int X, int Y, int Width, int Height) viewport)
    {
        if (!Matrix4x4.Invert(projectorViewProjection, out var toWorld)) return null;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (var corner = 0; corner < 8; corner++)
        {
            var ndc = new Vector4((corner & 1) == 0 ? -1 : 1, (corner & 2) == 0 ? -1 : 1, (corner & 4) == 0 ? -1 : 1, 1);
            var world = Vector4.Transform(ndc, toWorld);
            if (MathF.Abs(world.W) < 1e-12f) return null;
            var clip = Vector4.Transform(world / world.W, viewProjection);
            if (!(clip.W > 1e-6f) || !float.IsFinite(clip.X) || !float.IsFinite(clip.Y)) return null;
            // Beyond the viewport's edges any value clips alike; held near them so that pixels stay in range.
            var x = Math.Clamp(clip.X / clip.W, -2f, 2f);
            var y = Math.Clamp(clip.Y / clip.W, -2f, 2f);
            minX = MathF.Min(minX, x);
            maxX = MathF.Max(maxX, x);
            minY = MathF.Min(minY, y);
            maxY = MathF.Max(maxY, y);
        }
        var left = Math.Max(viewport.X, (int)MathF.Floor(viewport.X + (minX * 0.5f + 0.5f) * viewport.Width) - 1);
        var right = Math.Min(viewport.X + viewport.Width, (int)MathF.Ceiling(viewport.X + (maxX * 0.5f + 0.5f) * viewport.Width) + 1);
        var bottom = Math.Max(viewport.Y, (int)MathF.Floor(viewport.Y + (minY * 0.5f + 0.5f) * viewport.Height) - 1);
        var top = Math.Min(viewport.Y + viewport.Height, (int)MathF.Ceiling(viewport.Y + (maxY * 0.5f + 0.5f) * viewport.Height) + 1);
        return (left, bottom, Math.Max(0, right - left), Math.Max(0, top - bottom));
    }

    public void Dispose() => _program?.Dispose();
}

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

    public int Draw(RenderRegistry registry, Camera camera, List<RenderItem> items, Matrix4x4 viewProjection)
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
        foreach (var projector in projectors)
        {
            try
            {
                draws += Draw(projector, items, viewProjection, program);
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

    public void Dispose() => _program?.Dispose();
}

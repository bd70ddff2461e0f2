using System.Numerics;
using Engine.Rendering;

namespace Engine.RaylibBackend;

/// <summary>A mesh at its renderer's matrix with the unlit program.</summary>
internal sealed class MeshRendererDrawer(DrawerServices services) : RenderKindDrawer<MeshRenderer>(services)
{
    private const string UvTransformProperty = "_MainTex_ST";
    private const string CutoffProperty = "_Cutoff";

    public override void Begin(in CameraPass pass) => Services.Unlit.Begin();

    protected override int Draw(MeshRenderer renderer, in RenderItem item, in CameraPass pass) => DrawUnlit(Services, item, pass);

    public override void End() => Services.Unlit.End();

    /// <summary>One sub-mesh with the unlit program, which must be bound; shared by the kinds that draw unlit.</summary>
    internal static int DrawUnlit(DrawerServices services, in RenderItem item, in CameraPass pass)
    {
        var cache = services.Cache;
        var mesh = cache.Mesh(item.Mesh);
        if (mesh is null) return 0;
        var material = item.Material;
        var c = material.Color;
        var textureId = cache.TextureId(material.MainTexture);
        if (textureId == 0) textureId = cache.TextureId(services.White);
        var uv = material.HasProperty(UvTransformProperty) ? material.GetVector(UvTransformProperty) : new Vector4(1, 1, 0, 0);
        services.Unlit.SetDraw(item.Renderer.RenderMatrix * pass.ViewProjection, new Vector4(c.r, c.g, c.b, c.a), uv,
            material.GetFloat(CutoffProperty), textureId);
        mesh.Draw(item.SubMesh);
        return 1;
    }
}

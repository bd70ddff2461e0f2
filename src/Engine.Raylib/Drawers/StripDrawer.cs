using Engine.Rendering;

namespace Engine.RaylibBackend;

/// <summary>Flat strips (trails, lines): drawn like any mesh with their material's program, seen from either side.</summary>
internal abstract class StripDrawer<TRenderer>(DrawerServices services) : RenderKindDrawer<TRenderer>(services) where TRenderer : Renderer
{
    public override bool DrawsBothSides(in RenderItem item) => true;

    protected override int Draw(TRenderer renderer, in RenderItem item, in CameraPass pass) => MeshRendererDrawer.DrawMesh(Services, item, pass);

    public override void End() => Services.Binder.End();
}

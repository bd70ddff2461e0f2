using Engine.Rendering;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>A line strip, drawn like any mesh with its material's program, seen from either side.</summary>
internal sealed class LineRendererDrawer(DrawerServices services) : RenderKindDrawer<LineRenderer>(services)
{
    public override void Begin(in CameraPass pass)
    {
        Rlgl.DisableBackfaceCulling();
    }

    protected override int Draw(LineRenderer renderer, in RenderItem item, in CameraPass pass) => MeshRendererDrawer.DrawMesh(Services, item, pass);

    public override void End()
    {
        Rlgl.EnableBackfaceCulling();
        Services.Binder.End();
    }
}

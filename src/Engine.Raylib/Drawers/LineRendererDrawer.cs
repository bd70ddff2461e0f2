using Engine.Rendering;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>A line strip, drawn unlit like any mesh, seen from either side.</summary>
internal sealed class LineRendererDrawer(DrawerServices services) : RenderKindDrawer<LineRenderer>(services)
{
    public override void Begin(in CameraPass pass)
    {
        Services.Unlit.Begin();
        Rlgl.DisableBackfaceCulling();
    }

    protected override int Draw(LineRenderer renderer, in RenderItem item, in CameraPass pass) => MeshRendererDrawer.DrawUnlit(Services, item, pass);

    public override void End()
    {
        Rlgl.EnableBackfaceCulling();
        Services.Unlit.End();
    }
}

using Engine.Rendering;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Runs a camera's command buffers at one of its events: meshes with their material (blended when the
/// material is transparent, both faces, tested against the camera's depth without writing it).
/// </summary>
internal sealed class CommandBufferDrawer(DrawerServices services)
{
    public int Run(Camera camera, CameraEvent at, in CameraPass pass)
    {
        var buffers = camera.GetCommandBuffers(at);
        if (buffers.Count == 0) return 0;
        var draws = 0;
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        for (var b = 0; b < buffers.Count; b++)
        {
            var buffer = buffers[b];
            if (buffer.IsReleased) continue;
            var commands = buffer.Commands;
            for (var i = 0; i < commands.Count; i++)
            {
                var command = commands[i];
                if (command.Kind == BufferCommandKind.DrawMesh) draws += DrawMesh(command, pass);
            }
        }
        services.Binder.End();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        return draws;
    }

    private int DrawMesh(BufferCommand command, in CameraPass pass)
    {
        if (command.Mesh is not { IsDestroyed: false } mesh || command.Material is not { } material) return 0;
        var gpu = services.Cache.Mesh(mesh);
        if (gpu is null) return 0;
        services.Binder.Bind(material, skinned: false, command.Matrix, pass.ViewProjection);
        gpu.Draw(command.SubMesh);
        return 1;
    }
}

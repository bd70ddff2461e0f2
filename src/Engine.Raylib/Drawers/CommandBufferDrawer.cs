/*
 * Replays the command buffers a camera holds for one event, turning each recorded command into
 * raylib and GL calls and counting the draws. The public Run walks the buffers in order and hands
 * each command to the private Run, which dispatches on its kind. Temporary targets are kept in a
 * dictionary by id, so a get has to come before the blits that name that id. Blit resolves both
 * ends through Resolve, then either copies pixels or draws a quad with a material. Once the
 * commands are done, the camera's frame buffer and viewport are bound again.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scene;
using Raylib_cs;
using Mesh = Engine.Rendering.Mesh;

namespace Engine.RaylibBackend;

/// <summary>Where a camera is drawing when its buffers run: its frame buffer (0 for the screen) and viewport.</summary>
internal readonly record struct BufferOutput(RenderRegistry Registry, uint Framebuffer, int X, int Y, int Width, int Height);

/// <summary>
/// Runs a camera's command buffers at one of its events: meshes with their material (blended, both faces,
/// tested against the camera's depth without writing it), temporary textures, copies between targets (a
/// plain copy, or a full-target quad drawn with a material reading the source), global vectors.
/// </summary>
internal sealed class CommandBufferDrawer(DrawerServices services) : IDisposable
{
    private const int ReadFramebuffer = 0x8CA8;
    private const int DrawFramebuffer = 0x8CA9;
    private const int ColorBufferBit = 0x4000;
    /// <summary>
    /// Live temporary targets by command id. They outlast a Run call: an entry goes when its id is
    /// released or requested again, or on Dispose.
    /// </summary>
    private readonly Dictionary<int, RenderTexture2D> _temporary = new();
    private Mesh? _quad;

    /// <summary>
    /// Returns the number of draws, a blit counting as one just like a mesh. With no buffers at
    /// this event it returns before touching any GL state.
    /// </summary>
    public int Run(Camera camera, CameraEvent at, in CameraPass pass, in BufferOutput output)
    {
        var buffers = camera.GetCommandBuffers(at);
        if (buffers.Count == 0) return 0;
        var draws = 0;
        for (var b = 0; b < buffers.Count; b++)
        {
            var buffer = buffers[b];
            if (buffer.IsReleased) continue;
            var commands = buffer.Commands;
            for (var i = 0; i < commands.Count; i++)
            {
                // Caught per command, so one that throws is reported against the camera and adds
                // no draws, while the commands after it still run.
                try
                {
                    draws += Run(commands[i], pass, output);
                }
                catch (Exception e)
                {
                    ComponentFaults.Report(camera, "command buffer", e);
                }
            }
        }
        // Blits leave another frame buffer and viewport bound, so the camera's own are restored
        // here for whatever it draws next.
        services.Binder.End();
        Rlgl.EnableFramebuffer(output.Framebuffer);
        if (output.Framebuffer == 0) Rlgl.DisableFramebuffer();
        Rlgl.Viewport(output.X, output.Y, output.Width, output.Height);
        return draws;
    }

    private int Run(BufferCommand command, in CameraPass pass, in BufferOutput output)
    {
        switch (command.Kind)
        {
            case BufferCommandKind.DrawMesh:
                return DrawMesh(command, pass);
            case BufferCommandKind.SetGlobalVector:
                output.Registry.SetGlobalVector(command.PropertyName!, command.Vector);
                return 0;
            case BufferCommandKind.GetTemporary:
                GetTemporary(command, output);
                return 0;
            case BufferCommandKind.ReleaseTemporary:
                ReleaseTemporary(command.TargetId);
                return 0;
            case BufferCommandKind.Blit:
                return Blit(command, output);
            default:
                return 0;
        }
    }

    private int DrawMesh(BufferCommand command, in CameraPass pass)
    {
        // A missing or destroyed mesh, or a missing material, skips the draw and counts as zero.
        if (command.Mesh is not { IsDestroyed: false } mesh || command.Material is not { } material) return 0;
        var gpu = services.Cache.Mesh(mesh);
        if (gpu is null) return 0;
        Rlgl.EnableDepthTest();
        // Depth is tested but not written, so blended meshes are hidden by nearer geometry without
        // hiding what is drawn later. The mask is enabled again after the draw.
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        services.Binder.Bind(material, skinned: false, command.Matrix, pass.ViewProjection);
        gpu.Draw(command.SubMesh);
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        return 1;
    }

    private void GetTemporary(BufferCommand command, in BufferOutput output)
    {
        // Asking for an id already in use frees its old target first; overwriting the entry alone
        // would leak that GPU memory.
        ReleaseTemporary(command.TargetId);
        // A size of zero or less means the camera's viewport size: width 0 and height 256 on a
        // 1280 x 720 viewport give 1280 x 256. The minimum of 1 below covers an empty viewport.
        var w = command.Width > 0 ? command.Width : output.Width;
        var h = command.Height > 0 ? command.Height : output.Height;
        var target = Raylib.LoadRenderTexture(Math.Max(1, w), Math.Max(1, h));
        var filter = command.Filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear;
        Raylib.SetTextureFilter(target.Texture, filter);
        Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
        _temporary[command.TargetId] = target;
    }

    private void ReleaseTemporary(int id)
    {
        if (_temporary.Remove(id, out var target)) Raylib.UnloadRenderTexture(target);
    }

    /// <summary>A target's frame buffer, size and colour texture (0 for the camera's own target, which has none to sample).</summary>
    private bool Resolve(RenderTargetId id, in BufferOutput output, out uint framebuffer, out int x, out int y, out int w, out int h, out uint texture)
    {
        x = y = 0;
        texture = 0;
        // Only the camera's target can have a non-zero origin, since its viewport may cover part
        // of the frame buffer.
        if (id.IsCameraTarget)
        {
            (framebuffer, x, y, w, h) = (output.Framebuffer, output.X, output.Y, output.Width, output.Height);
            return true;
        }
        if (id.Texture is { IsDestroyed: false } rt && services.Cache.Target(rt) is { } gpu)
        {
            (framebuffer, w, h, texture) = (gpu.FramebufferId, rt.Width, rt.Height, gpu.ColorTextureId);
            return true;
        }
        // Also reached when the render texture is destroyed or has no GPU target. An id not found
        // here gives false, and Blit then does nothing.
        if (_temporary.TryGetValue(id.TemporaryId, out var temp))
        {
            (framebuffer, w, h, texture) = (temp.Id, temp.Texture.Width, temp.Texture.Height, temp.Texture.Id);
            return true;
        }
        framebuffer = 0;
        w = h = 0;
        return false;
    }

    private int Blit(BufferCommand command, in BufferOutput output)
    {
        if (!Resolve(command.Source, output, out var srcFb, out var sx, out var sy, out var sw, out var sh, out var srcTexture)) return 0;
        if (!Resolve(command.Destination, output, out var dstFb, out var dx, out var dy, out var dw, out var dh, out _)) return 0;
        Rlgl.DrawRenderBatchActive();
        // The camera's own target has no texture to sample, so a blit from it is a plain copy even
        // when a material is given.
        if (command.Material is null || srcTexture == 0)
        {
            Rlgl.BindFramebuffer(ReadFramebuffer, srcFb);
            Rlgl.BindFramebuffer(DrawFramebuffer, dstFb);
            // Takes corners rather than sizes, hence the sums. Unequal rectangles are scaled: a
            // 1920 x 1080 source fills a 960 x 540 destination with linear filtering.
            GlNative.BlitFramebuffer(sx, sy, sx + sw, sy + sh, dx, dy, dx + dw, dy + dh, ColorBufferBit, GlNative.Linear);
            Rlgl.BindFramebuffer(ReadFramebuffer, 0);
            Rlgl.BindFramebuffer(DrawFramebuffer, 0);
            return 1;
        }
        var quad = services.Cache.Mesh(_quad ??= FullTargetQuad());
        if (quad is null) return 0;
        Rlgl.EnableFramebuffer(dstFb);
        Rlgl.Viewport(dx, dy, dw, dh);
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableColorBlend();
        // Identity matrices, because the quad's corners are already in clip space. This bind comes
        // before the source texture is set, so that the source has the last word on slot 0.
        services.Binder.Bind(command.Material, skinned: false, Matrix4x4.Identity, Matrix4x4.Identity);
        // The source stands in for the material's main texture.
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(srcTexture);
        quad.Draw(0);
        services.Binder.End();
        Rlgl.EnableColorBlend();
        return 1;
    }

    /// <summary>Two triangles over the whole clip space, UVs from 0 at the bottom left to 1 at the top right.</summary>
    private static Mesh FullTargetQuad()
    {
        var mesh = new Mesh("blit quad") { Vertices = [new(-1, -1, 0), new(1, -1, 0), new(-1, 1, 0), new(1, 1, 0)] };
        mesh.SetUvs(0, new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 1), new Vector2(1, 1) });
        // The triangles share the edge between corners 1 and 2 and both wind counter-clockwise.
        mesh.Triangles = [0, 1, 2, 2, 1, 3];
        return mesh;
    }

    /// <summary>
    /// Frees the targets whose release command never came, and the quad if a material blit ever
    /// created it. Unloading makes GL calls, so the window's context must still exist.
    /// </summary>
    public void Dispose()
    {
        foreach (var target in _temporary.Values) Raylib.UnloadRenderTexture(target);
        _temporary.Clear();
        _quad?.Destroy();
    }
}

using System.Numerics;
using Engine.Rendering;
using Engine.Scene;
using Engine.UI;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Draws the canvases (the UI's kind: not a renderer, so the scene renderer calls it per camera and at the end): each sorting group's batch in order, one draw per run of equal texture, material,
/// clip and stencil state, with our UI shaders (chosen by the material's shader name; unknown names draw with
/// the default UI shader). Overlay canvases draw over the whole screen after every camera; camera-space
/// canvases with their camera; world-space canvases with every camera that sees their layer.
/// </summary>
internal sealed class CanvasDrawer : IDisposable
{
    private const string TintProperty = "_Color";
    private readonly GpuCache _cache;
    private readonly UiBatchUploads _uploads = new();
    private readonly ShaderTable _shaders;
    private readonly Engine.Rendering.Texture2D _white;

    public CanvasDrawer(DrawerServices services)
    {
        _cache = services.Cache;
        _shaders = services.Shaders;
        _white = services.White;
    }

    public int DrawCalls { get; private set; }

    /// <summary>Batch uploads since the window opened (a batch that did not change is not uploaded again).</summary>
    public int UploadCount => _uploads.UploadCount;

    public void BeginFrame()
    {
        DrawCalls = 0;
        _uploads.BeginFrame();
    }

    /// <summary>Screen-overlay canvases over the whole frame buffer, in sorting order.</summary>
    public void DrawOverlays(UiSystem ui, ScreenInfo screen, int fbWidth, int fbHeight)
    {
        var order = ui.DrawOrder;
        var any = false;
        for (var i = 0; i < order.Count; i++)
        {
            var group = order[i];
            var root = group.RootCanvas;
            if (root.renderMode != CanvasRenderMode.ScreenSpaceOverlay && !(root.renderMode == CanvasRenderMode.ScreenSpaceCamera && root.worldCamera is not { IsAlive: true })) continue;
            if (!any)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableFramebuffer();
                Rlgl.Viewport(0, 0, fbWidth, fbHeight);
                any = true;
            }
            float w = Math.Max(1, screen.Width), h = Math.Max(1, screen.Height);
            var pixels = new Matrix4x4(2f / w, 0, 0, 0, 0, 2f / h, 0, 0, 0, 0, 0, 0, -1, -1, 0, 1);
            Guarded(group, root.Transform.LocalToWorld * pixels, depthTest: false);
        }
    }

    /// <summary>The canvases this camera draws: its camera-space canvases and the world-space ones on layers it sees.</summary>
    public void DrawForCamera(UiSystem ui, Camera camera, Matrix4x4 viewProjection)
    {
        var order = ui.DrawOrder;
        for (var i = 0; i < order.Count; i++)
        {
            var group = order[i];
            var root = group.RootCanvas;
            var mine = root.renderMode switch
            {
                CanvasRenderMode.ScreenSpaceCamera => ReferenceEquals(root.worldCamera, camera),
                CanvasRenderMode.WorldSpace => camera.SeesLayer(root.SceneObject.Layer),
                _ => false,
            };
            if (!mine) continue;
            Guarded(group, root.Transform.LocalToWorld * viewProjection, depthTest: root.renderMode == CanvasRenderMode.WorldSpace);
        }
    }

    // A canvas that fails to draw is left out of the picture; the GL state it may have left is set again by
    // whatever draws next, and the stencil is turned off here.
    private void Guarded(Canvas group, Matrix4x4 mvp, bool depthTest)
    {
        try
        {
            Draw(group, mvp, depthTest);
        }
        catch (Exception e)
        {
            ComponentFaults.Report(group, "drawing", e);
            GlStencil.Off();
            Rlgl.ColorMask(true, true, true, true);
            Rlgl.DisableShader();
        }
    }

    private void Draw(Canvas group, Matrix4x4 mvp, bool depthTest)
    {
        var batch = group.BuildBatch();
        if (batch.IndexCount == 0) return;
        Rlgl.DrawRenderBatchActive();
        var buffers = _uploads.For(batch);
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableDepthMask();
        if (depthTest) Rlgl.EnableDepthTest();
        else Rlgl.DisableDepthTest();
        var stencilUsed = false;
        UiShader? bound = null;
        var calls = batch.Calls;
        for (var i = 0; i < calls.Count; i++)
        {
            var call = calls[i];
            if (call.StencilMode != UiStencilMode.Test || call.StencilRef > 0)
            {
                if (!stencilUsed)
                {
                    stencilUsed = true;
                    GlStencil.On();
                    GlStencil.Clear();
                }
                Stencil(call);
            }
            else if (stencilUsed)
            {
                GlStencil.Func(GlStencil.Always, 0, 0xFF);
                GlStencil.Op(GlStencil.Keep, GlStencil.Keep, GlStencil.Keep);
                Rlgl.ColorMask(true, true, true, true);
            }
            var shader = _shaders.ForUi(call.Material.ShaderName);
            if (!ReferenceEquals(shader, bound))
            {
                shader.Begin();
                bound = shader;
            }
            var textureId = _cache.TextureId(call.Texture);
            if (textureId == 0) textureId = _cache.TextureId(_white);
            var tint = call.Material.HasProperty(TintProperty) ? call.Material.Color : Engine.Core.Color.White;
            Vector4? clip = call.Clip is { } c ? new Vector4(c.xMin, c.yMin, c.xMax, c.yMax) : null;
            shader.Set(mvp, textureId, new Vector4(tint.r, tint.g, tint.b, tint.a), clip);
            shader.SetMaterial(call.Material);
            buffers.Draw(call.IndexStart, call.IndexCount);
            DrawCalls++;
        }
        Rlgl.DisableShader();
        Rlgl.DisableTexture();
        if (stencilUsed)
        {
            Rlgl.ColorMask(true, true, true, true);
            GlStencil.Off();
        }
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
    }

    private static void Stencil(in UiDrawCall call)
    {
        GlStencil.Mask(0xFF);
        switch (call.StencilMode)
        {
            case UiStencilMode.Push:
                GlStencil.Func(GlStencil.Equal, call.StencilRef - 1, 0xFF);
                GlStencil.Op(GlStencil.Keep, GlStencil.Keep, GlStencil.Increment);
                Rlgl.ColorMask(call.WritesColor, call.WritesColor, call.WritesColor, call.WritesColor);
                break;
            case UiStencilMode.Pop:
                GlStencil.Func(GlStencil.Equal, call.StencilRef, 0xFF);
                GlStencil.Op(GlStencil.Keep, GlStencil.Keep, GlStencil.Decrement);
                Rlgl.ColorMask(false, false, false, false);
                break;
            default:
                GlStencil.Func(GlStencil.Equal, call.StencilRef, 0xFF);
                GlStencil.Op(GlStencil.Keep, GlStencil.Keep, GlStencil.Keep);
                Rlgl.ColorMask(true, true, true, true);
                break;
        }
    }

    public void Dispose() => _uploads.Dispose();
}

using Engine.Rendering;
using Engine.Scene;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Draws every enabled camera, lowest depth first: clear as the camera says inside its viewport, then its
/// visible renderers, opaque ones with depth writes and no blending, transparent ones blended without depth
/// writes. Each renderer is drawn by the drawer of its kind (<see cref="RenderKindDrawers"/>); this class
/// keeps what all kinds share: targets, viewports, clearing, the drawing order and the per-item blend and
/// cull state. Canvases come after each camera's renderers (camera and world space) and after every camera
/// (overlays). A renderer, camera or canvas whose drawing fails is reported once
/// (<see cref="ComponentFaults"/>) and left out of this frame's picture; the rest is drawn.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private const int CullFront = 0;
    private const int CullBack = 1;
    private readonly GpuCache _cache;
    private readonly ShaderTable _shaders;
    private readonly MaterialBinder _binder;
    private readonly List<RenderItem> _items = new();
    private readonly DrawBatches _batches = new();
    /// <summary>
    /// A software GL rasterizes what it was given only once it is flushed, on threads of its own: a draw of at
    /// least this many vertices (an instanced crowd, the ground) is flushed as soon as it is given, so that those
    /// threads draw it while the main thread goes on with the rest instead of all of it waiting for the frame's
    /// end. Smaller draws wait for the next flush: each flush costs the driver a batch of work of its own, and a
    /// flush after every small draw made the battle's frames slower than none. Only the driver's queue is
    /// flushed; the window library's own batch keeps its place and its bound program.
    /// </summary>
    private const int FlushVertices = 1000;
    private readonly InstanceBuffer _instances;
    private readonly RenderKindDrawers _drawers;
    private readonly CanvasDrawer _canvases;
    private readonly CommandBufferDrawer _buffers;
    private readonly ProjectorDrawer _projectors;
    private readonly ShaderWarmer _warmer;
    private readonly Dictionary<Engine.Assets.ShaderSource, Engine.Rendering.Material> _replacements = new();
    private readonly Engine.Rendering.Material _depthMaterial = new(DepthProgram.ShaderName, "depth");

    public SceneRenderer(GpuCache cache)
    {
        _cache = cache;
        // One texel reads the same however it is filtered; nearest sampling reads it for less work (untextured UI and meshes).
        var white = new Engine.Rendering.Texture2D(1, 1, "white") { FilterMode = Engine.Rendering.FilterMode.Point };
        white.Fill(Engine.Core.Color.White);
        _instances = new InstanceBuffer();
        _shaders = new ShaderTable(_instances.Matrices);
        _binder = new MaterialBinder(cache, _shaders, white);
        var services = new DrawerServices(cache, _shaders, _binder, white, _instances);
        _drawers = new RenderKindDrawers(services);
        _canvases = new CanvasDrawer(services);
        _buffers = new CommandBufferDrawer(services);
        _projectors = new ProjectorDrawer(services);
        _warmer = new ShaderWarmer(cache, _shaders, _projectors, white, _instances);
    }

    /// <summary>Whether some program still waits for its warm-up draw (<see cref="WarmNext"/>).</summary>
    public bool HasProgramsToWarm => _warmer.HasWork;

    /// <summary>How many programs and states still wait for their warm-up draw.</summary>
    public int ProgramsToWarm => _warmer.Waiting;

    /// <summary>The first draw of one more program in one more state, drawing nothing, into the screen's frame buffer.</summary>
    public void WarmNext()
    {
        Rlgl.DisableFramebuffer();
        _warmer.Step();
    }

    public int DrawCalls { get; private set; }

    /// <summary>UI draw calls of the last frame.</summary>
    public int UiDrawCalls => _canvases.DrawCalls;

    public void Render(EngineRuntime runtime, int framebufferWidth, int framebufferHeight)
    {
        _shaders.BeginFrame(runtime.Rendering);
        DrawCalls = 0;
        _canvases.BeginFrame();
        Rlgl.DrawRenderBatchActive();
        // Whatever no camera covers stays black, as on a device.
        Rlgl.ClearColor(0, 0, 0, 255);
        GlStencil.ClearWithDepth(colour: true);
        var registry = runtime.Rendering;
        _binder.LightMaps = registry.LightMaps;
        foreach (var ahead in registry.UploadsAhead) _cache.TextureId(ahead);
        // Cameras asked to render on demand (reflections) draw first, as they stood when asked.
        var requests = registry.Requests;
        for (var i = 0; i < requests.Count; i++)
        {
            try
            {
                RenderRequested(registry, requests[i]);
            }
            catch (Exception e)
            {
                ComponentFaults.Report(requests[i].Camera, "render on demand", e);
            }
        }
        var cameras = registry.Cameras;
        for (var i = 0; i < cameras.Count; i++)
        {
            try
            {
                RenderCamera(runtime, cameras[i], framebufferWidth, framebufferHeight);
            }
            catch (Exception e)
            {
                ComponentFaults.Report(cameras[i], "render", e);
            }
        }
        _canvases.DrawOverlays(runtime.UI, runtime.Screen, framebufferWidth, framebufferHeight);
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, framebufferWidth, framebufferHeight);
    }

    private void RenderCamera(EngineRuntime runtime, Camera camera, int fbWidth, int fbHeight)
    {
        var registry = runtime.Rendering;
        var screen = runtime.Screen;
        var rect = camera.PixelRect;
        uint framebuffer = 0;
        if (camera.TargetTexture is { IsDestroyed: false } target)
        {
            var gpu = _cache.Target(target);
            if (gpu is null) return;
            framebuffer = gpu.FramebufferId;
            Rlgl.EnableFramebuffer(gpu.FramebufferId);
        }
        else
        {
            Rlgl.DisableFramebuffer();
            // The screen's size in the engine may differ from the frame buffer's (high-density displays).
            var sx = (float)fbWidth / Math.Max(1, screen.Width);
            var sy = (float)fbHeight / Math.Max(1, screen.Height);
            rect = new Engine.Core.Rect(rect.x * sx, rect.y * sy, rect.width * sx, rect.height * sy);
        }
        int x = (int)MathF.Round(rect.x), y = (int)MathF.Round(rect.y);
        int w = (int)MathF.Round(rect.width), h = (int)MathF.Round(rect.height);
        if (w <= 0 || h <= 0) return;
        Rlgl.Viewport(x, y, w, h);
        Clear(camera, x, y, w, h);

        registry.CollectVisible(camera, _items);
        var viewProjection = camera.ViewProjectionMatrix;
        Replace(camera.ReplacementShader);
        if (_items.Count > 0) DrawItems(camera, viewProjection, registry.InvertCulling);
        DrawCalls += _projectors.Draw(registry, camera, _items, viewProjection, (x, y, w, h));
        var pass = new CameraPass(camera, viewProjection);
        var output = new BufferOutput(runtime.Rendering, framebuffer, x, y, w, h);
        DrawCalls += _buffers.Run(camera, CameraEvent.AfterForwardAlpha, pass, output);
        _canvases.DrawForCamera(runtime.UI, camera, viewProjection);
        DrawCalls += _buffers.Run(camera, CameraEvent.AfterEverything, pass, output);
        // The driver's threads draw the camera's picture while the main thread goes on to the next (see FlushVertices).
        GlNative.Flush();
    }

    /// <summary>One on-demand render into the camera's target, with the view, projection and culling it was asked with.</summary>
    private void RenderRequested(RenderRegistry registry, in RenderRequest request)
    {
        if (request.Target is not { IsDestroyed: false } target || _cache.Target(target) is not { } gpu) return;
        Rlgl.EnableFramebuffer(gpu.FramebufferId);
        Rlgl.Viewport(0, 0, target.Width, target.Height);
        if (request.ClearMode != CameraClearMode.Nothing)
        {
            var (r, g, b, a) = request.BackgroundColor.ToBytes();
            Rlgl.ClearColor(r, g, b, a);
            GlStencil.ClearWithDepth(colour: true);
        }
        var camera = request.Camera;
        var mask = camera.CullingMask;
        camera.CullingMask = request.CullingMask;
        registry.CollectVisible(camera, _items);
        camera.CullingMask = mask;
        Replace(request.ReplacementShader);
        var viewProjection = request.View * request.Projection;
        if (_items.Count > 0) DrawItems(camera, viewProjection, request.InvertCulling);
        // A separate depth target gets the same view's depth, as colour a material can sample.
        if (request.DepthTarget is { IsDestroyed: false } depth && _cache.Target(depth) is { } depthGpu && _items.Count > 0)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableFramebuffer(depthGpu.FramebufferId);
            Rlgl.Viewport(0, 0, depth.Width, depth.Height);
            Rlgl.ClearColor(255, 255, 255, 255);
            GlStencil.ClearWithDepth(colour: true);
            for (var i = 0; i < _items.Count; i++) _items[i] = _items[i] with { Material = _depthMaterial };
            DrawItems(camera, viewProjection, request.InvertCulling);
        }
        Rlgl.DisableFramebuffer();
    }

    /// <summary>With a replacement shader every item is drawn with one material of that shader instead of its own.</summary>
    private void Replace(Engine.Assets.ShaderSource? shader)
    {
        if (shader is null) return;
        if (!_replacements.TryGetValue(shader, out var material))
        {
            material = new Engine.Rendering.Material(shader.ShaderName, shader.Name);
            material.SetShader(shader);
            _replacements[shader] = material;
        }
        for (var i = 0; i < _items.Count; i++) _items[i] = _items[i] with { Material = material };
    }

    private void DrawItems(Camera camera, System.Numerics.Matrix4x4 viewProjection, bool invertCulling)
    {
        Rlgl.EnableDepthTest();
        // Front faces wind clockwise on screen in our left-handed world, which GL calls back faces; a mirrored
        // view turns the winding over.
        Rlgl.SetCullFace(invertCulling ? CullBack : CullFront);
        var pass = new CameraPass(camera, viewProjection);
        var blending = (bool?)null;
        var culling = (bool?)null;
        IRenderKindDrawer? running = null;
        _batches.Plan(_items, _drawers);
        foreach (var batch in _batches.Batches)
        {
            var items = _batches.Items(batch);
            try
            {
                if (items.Length == 1) DrawItem(items[0], pass, ref blending, ref culling, ref running);
                else DrawBatch(batch, items, pass, ref blending, ref culling, ref running);
                // Each large piece of the picture goes to the driver's threads at once (see FlushVertices).
                if (FlushesAfter(items)) GlNative.Flush();
            }
            catch (Exception e)
            {
                ComponentFaults.Report(items[0].Renderer, "drawing", e);
            }
        }
        running?.End();
        Rlgl.DisableTexture();
        Rlgl.SetCullFace(CullBack);
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
    }

    /// <summary>
    /// Whether a batch is a large piece of the picture (see <see cref="FlushVertices"/>): its vertices together, or
    /// for see-through items each one's own. See-through items join only while they follow one another, so a battle's
    /// faded units come in many short runs between other blended items, and a flush after each run took the late
    /// battle from some 4 flushes a frame to 15.
    /// </summary>
    private static bool FlushesAfter(ReadOnlySpan<RenderItem> items) =>
        (items[0].IsTransparent ? 1 : items.Length) * items[0].Mesh.VertexCount >= FlushVertices;

    private void DrawItem(in RenderItem item, in CameraPass pass, ref bool? blending, ref bool? culling, ref IRenderKindDrawer? running)
    {
        var drawer = _drawers.For(item.Renderer);
        if (drawer is null) return;
        SetState(drawer, item, pass, ref blending, ref culling, ref running);
        DrawCalls += drawer.Draw(item, pass);
    }

    /// <summary>Items of one instance key, drawn together in the state of the first (they share it).</summary>
    private void DrawBatch(in DrawBatches.Batch batch, ReadOnlySpan<RenderItem> items, in CameraPass pass, ref bool? blending, ref bool? culling,
        ref IRenderKindDrawer? running)
    {
        var drawer = batch.Drawer!;
        SetState(drawer, items[0], pass, ref blending, ref culling, ref running);
        DrawCalls += drawer.DrawInstanced(batch.Group.Key, items, pass);
    }

    private static void SetState(IRenderKindDrawer drawer, in RenderItem item, in CameraPass pass, ref bool? blending, ref bool? culling, ref IRenderKindDrawer? running)
    {
        var transparent = item.IsTransparent;
        if (blending != transparent)
        {
            blending = transparent;
            SceneBlending.Apply(transparent);
        }
        // Culling is the item's own state too, so that no drawer's choice leaks into the next item.
        var cull = !drawer.DrawsBothSides(item);
        if (culling != cull)
        {
            culling = cull;
            if (cull) Rlgl.EnableBackfaceCulling();
            else Rlgl.DisableBackfaceCulling();
        }
        if (!ReferenceEquals(drawer, running))
        {
            running?.End();
            running = drawer;
            drawer.Begin(pass);
        }
    }

    private static void Clear(Camera camera, int x, int y, int w, int h) => Clear(camera.ClearMode, camera.BackgroundColor, x, y, w, h);

    private static void Clear(CameraClearMode mode, Engine.Core.Color background, int x, int y, int w, int h)
    {
        if (mode == CameraClearMode.Nothing) return;
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        if (mode == CameraClearMode.SolidColor)
        {
            var (r, g, b, a) = background.ToBytes();
            Rlgl.ClearColor(r, g, b, a);
            GlStencil.ClearWithDepth(colour: true);
        }
        else GlStencil.ClearWithDepth(colour: false);
        Rlgl.DisableScissorTest();
    }

    /// <summary>
    /// Clears one pixel of the screen's frame buffer as a camera clears its viewport, in <paramref name="mode"/>.
    /// A software GL clears part of a frame buffer by drawing over it with programs of its own, built at their
    /// first use: 7 to 9 ms, which a battle paid in the first frame its camera shook (the shaken viewport leaves
    /// part of the screen). The launch pays them here, before a picture that is cleared whole.
    /// </summary>
    public void WarmPartialClear(CameraClearMode mode)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        Clear(mode, Engine.Core.Color.Black, 0, 0, 1, 1);
    }

    public void Dispose()
    {
        _canvases.Dispose();
        _drawers.Dispose();
        _buffers.Dispose();
        _projectors.Dispose();
        _shaders.Dispose();
        _instances.Dispose();
    }
}

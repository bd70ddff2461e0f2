using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// The enabled cameras and renderers of a runtime, where backends look for what to draw. Nothing here
/// allocates per frame once the lists have grown to their working size.
/// </summary>
public sealed class RenderRegistry
{
    private readonly List<Camera> _cameras = new();
    private readonly List<Renderer> _renderers = new();
    private readonly Dictionary<Renderer, int> _rendererIndex = new(ReferenceEqualityComparer.Instance);
    private readonly List<RenderItem> _unsorted = new();
    private readonly List<SortEntry> _order = new();
    private readonly List<Scene.Component> _willRender = new();
    private readonly List<RenderRequest> _requests = new();
    private readonly List<Projector> _projectors = new();
    private readonly List<Texture> _uploadsAhead = new();

    private LightMap[] _lightMaps = [];

    /// <summary>The scene's light maps, indexed by <see cref="MeshRenderer.LightMapSlot"/>; a new array replaces them all.</summary>
    public LightMap[] LightMaps
    {
        get => _lightMaps;
        set => _lightMaps = value ?? [];
    }

    /// <summary>Enabled projectors on active objects, in the order they were enabled.</summary>
    public IReadOnlyList<Projector> Projectors => _projectors;

    internal void Add(Projector projector)
    {
        if (!_projectors.Contains(projector)) _projectors.Add(projector);
    }

    internal void Remove(Projector projector) => _projectors.Remove(projector);
    private bool _camerasSorted = true;
    private int _sequence;

    internal RenderRegistry()
    {
    }

    /// <summary>Enabled cameras on active objects, by ascending depth (ties in the order they were enabled).</summary>
    public IReadOnlyList<Camera> Cameras
    {
        get
        {
            if (!_camerasSorted)
            {
                _cameras.Sort(static (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Sequence.CompareTo(b.Sequence));
                _camerasSorted = true;
            }
            return _cameras;
        }
    }

    /// <summary>Enabled renderers on active objects, in no particular order.</summary>
    public IReadOnlyList<Renderer> Renderers => _renderers;

    /// <summary>The enabled camera tagged "MainCamera" with the lowest depth.</summary>
    public Camera? MainCamera
    {
        get
        {
            // By index: asked every frame (the mixer, the scripts), and a foreach over the list's interface would
            // allocate its enumerator each time.
            var cameras = Cameras;
            for (var i = 0; i < cameras.Count; i++)
                if (cameras[i].SceneObject.Tag == Camera.MainCameraTag) return cameras[i];
            return null;
        }
    }

    internal void Add(Camera camera)
    {
        if (_cameras.Contains(camera)) return;
        camera.Sequence = ++_sequence;
        _cameras.Add(camera);
        _camerasSorted = false;
    }

    internal void Remove(Camera camera) => _cameras.Remove(camera);

    internal void CameraOrderChanged() => _camerasSorted = false;

    internal void Add(Renderer renderer)
    {
        if (_rendererIndex.ContainsKey(renderer)) return;
        renderer.Sequence = ++_sequence;
        _rendererIndex[renderer] = _renderers.Count;
        _renderers.Add(renderer);
    }

    internal void Remove(Renderer renderer)
    {
        if (!_rendererIndex.Remove(renderer, out var i)) return;
        // Swap with the last one: order does not matter here, removal stays cheap.
        var last = _renderers.Count - 1;
        if (i != last)
        {
            var moved = _renderers[last];
            _renderers[i] = moved;
            _rendererIndex[moved] = i;
        }
        _renderers.RemoveAt(last);
    }

    private readonly Dictionary<string, System.Numerics.Vector4> _globalVectors = new(StringComparer.Ordinal);

    /// <summary>Vector properties every shader may read ("_EffectFactor"), set by command buffers as they run.</summary>
    public void SetGlobalVector(string name, System.Numerics.Vector4 value) => _globalVectors[name] = value;

    public System.Numerics.Vector4 GetGlobalVector(string name) => _globalVectors.GetValueOrDefault(name);

    /// <summary>Flips which triangle faces are culled, for drawing mirrored views.</summary>
    public bool InvertCulling { get; set; }

    /// <summary>Cameras asked to render on demand this frame, each with its state at the time of asking, in order.</summary>
    public IReadOnlyList<RenderRequest> Requests => _requests;

    /// <summary>Grows with every on-demand render ever asked (headless runs count them too).</summary>
    public int RequestCount { get; private set; }

    internal void RequestRender(Camera camera)
    {
        RequestCount++;
        _requests.Add(new RenderRequest(camera, camera.ViewMatrix, camera.ProjectionMatrix, camera.Transform.Position, camera.CullingMask,
            camera.TargetTexture, camera.DepthTarget, camera.ClearMode, camera.BackgroundColor, InvertCulling, camera.ReplacementShader, camera.ReplacementTag));
    }

    /// <summary>Forgets this frame's on-demand renders and uploads ahead once the backend has done them.</summary>
    public void ClearRequests()
    {
        _requests.Clear();
        _uploadsAhead.Clear();
    }

    /// <summary>
    /// Has the backend make a texture's GPU copy in this frame though nothing draws it yet (a film's target while
    /// the film is prepared, a font's atlas while a hidden text is prepared), so that the frame that first shows it
    /// does not pay for that too.
    /// </summary>
    public void UploadAhead(Texture texture)
    {
        if (!_uploadsAhead.Contains(texture)) _uploadsAhead.Add(texture);
    }

    /// <summary>The textures <see cref="UploadAhead"/> asked for in this frame.</summary>
    public IReadOnlyList<Texture> UploadsAhead => _uploadsAhead;

    /// <summary>
    /// Runs the per-render callbacks for one camera: every component (that has one) of the object of every
    /// renderer the camera would draw. The renderers are listed first, so callbacks may enable or disable
    /// renderers; a failing callback is logged and the others run.
    /// </summary>
    public void RunWillRender(Camera camera)
    {
        _willRender.Clear();
        foreach (var renderer in _renderers)
        {
            if (!camera.SeesLayer(renderer.SceneObject.Layer)) continue;
            var components = renderer.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
                if ((components[i].Callbacks & Scene.CallbackSet.WillRender) != 0) _willRender.Add(components[i]);
        }
        foreach (var component in _willRender)
        {
            if (!component.IsActiveAndEnabled) continue;
            try
            {
                component.OnWillRenderObject(camera);
            }
            catch (Exception e)
            {
                Logging.ConsoleLog.Exception(e, $"{component.GetType().Name}.OnWillRenderObject on '{component.Name}'");
            }
        }
        _willRender.Clear();
    }

    /// <summary>
    /// Fills <paramref name="items"/> with what the camera draws, in drawing order: opaque queues first
    /// (by queue, sorting order, then near to far), then transparent queues (by queue, sorting order,
    /// then far to near). Renderers off the camera's layers, without a mesh or without a material are left out.
    /// </summary>
    public void CollectVisible(Camera camera, List<RenderItem> items)
    {
        _unsorted.Clear();
        _order.Clear();
        var eye = camera.Transform.Position;
        foreach (var renderer in _renderers)
        {
            if (!camera.SeesLayer(renderer.SceneObject.Layer)) continue;
            var mesh = renderer.RenderMesh;
            if (mesh is null || mesh.IsDestroyed || mesh.VertexCount == 0) continue;
            var materials = renderer.SharedMaterials;
            var count = Math.Min(materials.Length, mesh.SubMeshCount);
            if (count == 0) continue;
            var distance = Vector3.DistanceSquared(eye, Vector3.Transform(mesh.Bounds.Center, renderer.RenderMatrix));
            for (var sub = 0; sub < count; sub++)
            {
                var material = materials[sub];
                if (material is null || mesh.GetIndices(sub).Length == 0) continue;
                _order.Add(new SortEntry(SortKey(material, renderer.SortingOrder, distance), renderer.Sequence, _unsorted.Count));
                _unsorted.Add(new RenderItem(renderer, mesh, sub, material, distance));
            }
        }
        PlaceInOrder(_order, _unsorted, items);
    }

    /// <summary>
    /// Sorting small keys and then placing the items is several times cheaper than sorting the items.
    /// </summary>
    private static void PlaceInOrder(List<SortEntry> order, List<RenderItem> unsorted, List<RenderItem> items)
    {
        order.Sort(static (a, b) =>
            a.Key != b.Key ? a.Key.CompareTo(b.Key) : a.Sequence != b.Sequence ? a.Sequence.CompareTo(b.Sequence) : a.Index.CompareTo(b.Index));
        items.Clear();
        foreach (var entry in order) items.Add(unsorted[entry.Index]);
    }

    /// <summary>
    /// The drawing order's generic code over the engine's own value types (lists and a sort the ahead-of-time
    /// compiler leaves to run time) run once on empty items, enough of them for the sort's partitioning: a
    /// camera's first frame pays none of it.
    /// </summary>
    internal static void WarmUpOrdering()
    {
        var order = new List<SortEntry>();
        var unsorted = new List<RenderItem>();
        for (var i = 0; i < 40; i++)
        {
            order.Add(new SortEntry((ulong)(i * 7919 % 40), i % 3, i));
            unsorted.Add(default);
        }
        var items = new List<RenderItem>();
        PlaceInOrder(order, unsorted, items);
        // What a camera's frame does with the lists besides: walks the items, counts them, clears for the next.
        foreach (var item in items) _ = item.DistanceSquared;
        _ = items.Count;
        unsorted.Clear();
        order.Clear();
    }

    /// <summary>
    /// Transparency, queue, sorting order and distance packed so that ascending keys are the drawing order;
    /// equal keys go in the order the renderers were enabled, then by sub-mesh.
    /// </summary>
    internal static ulong SortKey(Material material, int sortingOrder, float distanceSquared)
    {
        var transparent = material.IsTransparent;
        var queue = (ulong)Math.Clamp(material.RenderQueue, 0, 0x7FFF);
        var order = (ulong)(Math.Clamp(sortingOrder, short.MinValue, short.MaxValue) - short.MinValue);
        // Non-negative floats order like their bit patterns; far-to-near takes the complement.
        var bits = BitConverter.SingleToUInt32Bits(float.IsFinite(distanceSquared) ? Math.Max(0f, distanceSquared) : float.MaxValue);
        if (transparent) bits = ~bits;
        return (transparent ? 1UL << 63 : 0UL) | (queue << 48) | (order << 32) | bits;
    }

    private readonly record struct SortEntry(ulong Key, int Sequence, int Index);
}

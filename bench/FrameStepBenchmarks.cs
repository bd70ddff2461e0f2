using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Engine;
using Engine.Rendering;
using Engine.Scene;

namespace Bench;

/// <summary>
/// One frame of the engine with 10,000 scene objects, each with a component that works every frame, and
/// what a window backend asks of the render registry each frame. Both must allocate nothing once warm.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob(RuntimeMoniker.Net10_0)]
public class FrameStepBenchmarks
{
    private const int ObjectCount = 10_000;
    private string _root = "";
    private EngineRuntime _runtime = null!;
    private Camera _camera = null!;
    private readonly List<RenderItem> _items = new();

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "bench-frame-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_root);
        _runtime = EngineRuntime.Create(new EngineOptions { PackageFolder = _root, PersistentFolder = Path.Combine(_root, "p"), RandomSeed = 1 });
        var mesh = MeshShapes.Box(Vector3.One);
        var material = new Material();
        for (var i = 0; i < ObjectCount; i++)
        {
            var obj = new SceneObject("unit " + i);
            obj.Transform.LocalPosition = new Vector3(i % 100, 0, i / 100);
            obj.AddComponent<Drifter>();
            // One object in ten is drawn, as units with models among markers and anchors would be.
            if (i % 10 == 0)
            {
                var r = obj.AddComponent<MeshRenderer>();
                r.Mesh = mesh;
                r.SharedMaterial = material;
            }
        }
        var cameraObject = new SceneObject("camera");
        cameraObject.Transform.Position = new Vector3(50, 40, -30);
        cameraObject.Transform.LookAt(new Vector3(50, 0, 50));
        _camera = cameraObject.AddComponent<Camera>();
        // Warm: first-frame callbacks, list growth.
        for (var i = 0; i < 3; i++) _runtime.Step(1f / 60f);
        _runtime.Rendering.CollectVisible(_camera, _items);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _runtime.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark(Description = "FrameStep: 10,000 objects with a per-frame component")]
    public void FrameStep() => _runtime.Step(1f / 60f);

    [Benchmark(Description = "RenderCollect: cameras and 1,000 visible renderers sorted for drawing")]
    public int RenderCollect()
    {
        var cameras = _runtime.Rendering.Cameras;
        var total = 0;
        for (var i = 0; i < cameras.Count; i++)
        {
            _runtime.Rendering.CollectVisible(cameras[i], _items);
            total += _items.Count;
        }
        return total;
    }

    /// <summary>Moves its object a little every frame, as a follower or a floating text would.</summary>
    public sealed class Drifter : Component
    {
        private float _phase;

        protected internal override void OnFrame()
        {
            _phase += EngineRuntime.Current.Clock.FrameTime;
            var p = Transform.LocalPosition;
            Transform.LocalPosition = new Vector3(p.X, MathF.Sin(_phase) * 0.1f, p.Z);
        }
    }
}

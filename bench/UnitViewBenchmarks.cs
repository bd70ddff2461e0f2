using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Engine;
using Engine.Assets;
using Engine.Scene;
using GameHost;
using GameHost.BattleLogic;
using GameHost.BattleLogic.Actors;
using GameHost.BattleRender;
using GameHost.BattleRender.Objects;
using GameHost.LuaBridge.Tables;
using ModelGenerator;

namespace Bench;

/// <summary>
/// 50, 200 or 800 skinned unit views (30 bones, 2,040 vertices each) walking and turning, and 100 missiles lerping to
/// synced positions, headless. One frame: the engine step (clips advance and are sampled, cross-fades run,
/// each skeleton's bone palette is computed) and the battle's render step (views follow their actors,
/// missiles move). Every frame five units switch between their run and attack clips, so cross-fades are
/// always running. The models are those of the pools, placed by the views' own arrival step.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob(RuntimeMoniker.Net10_0)]
public class UnitViewBenchmarks
{
    private const int MissileCount = 100;
    private string _root = "";
    private EngineRuntime _runtime = null!;
    private Battle _battle = null!;
    private readonly List<RenderActor> _views = new();
    private readonly List<LogicActor> _actors = new();
    private readonly List<RenderMissile> _missiles = new();
    private int _frame;

    /// <summary>Skinned unit views in the battle; the cost per unit should not grow with their number.</summary>
    [Params(50, 200, 800)]
    public int UnitCount { get; set; } = 200;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "bench-units-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_root);
        _runtime = EngineRuntime.Create(new EngineOptions { PackageFolder = _root, PersistentFolder = Path.Combine(_root, "p"), RandomSeed = 1 });
        _battle = BenchBattle.Start();
        var render = _battle.RenderManager!;

        var figure = Template("figure", Figure());
        var arrow = Template("arrow", SampleModels.Arrow());
        for (var i = 1; i <= UnitCount; i++)
        {
            var actor = ActorFactory.MakeFrameActor(i, new HostTable { ["id"] = 1, ["Model"] = "figure", ["MoveSpeed"] = 3, ["ModelScale"] = 1 },
                new HostTable { i % 20 * 2, 0, i / 20 * 2 }, 0, 1 + i % 2, 0);
            actor.property!.RealMoveSpeed = 3;
            var view = new RenderActor();
            render.renderActors.Add(i, view);
            view.Init(actor);
            view.OnModelLoaded(SceneObject.Clone(figure));
            view.PlayAnimation("run", 1, null);
            _views.Add(view);
            _actors.Add(actor);
        }
        for (var i = 1; i <= MissileCount; i++)
        {
            var missile = render.CreateRenderOther<RenderMissile>(RenderPool.bullet, 2000 + i, "arrow", new Vector3(i % 10, 1, i / 10), 0, 5, 1);
            missile.OnModelLoaded(SceneObject.Clone(arrow));
            _missiles.Add(missile);
        }
        for (var i = 0; i < 240; i++) Frame();
    }

    /// <summary>A template object holding the model's node tree, as a model bundle's template gives it.</summary>
    private static SceneObject Template(string name, ModelSpec spec)
    {
        var template = SceneObject.CreateDetached(name);
        new ModelData(name, "glb", GltfWriter.Write(spec)).Instantiate(template);
        return template;
    }

    /// <summary>30 bones in five chains of six; 85 boxes of 24 vertices spread over them; a run and an attack clip on every bone.</summary>
    private static ModelSpec Figure()
    {
        var spec = new ModelSpec("figure") { Shader = "xv/catoonrole" };
        spec.Cells.AddRange([0xD8473AFFu, 0x6E2A22FFu]);
        var bones = new List<int>();
        for (var chain = 0; chain < 5; chain++)
        {
            string? parent = null;
            for (var link = 0; link < 6; link++)
            {
                var name = $"b{chain}_{link}";
                bones.Add(spec.Bone(name, parent, parent is null ? new Vector3(chain * 0.2f - 0.4f, 1, 0) : new Vector3(0, 0.15f, 0)));
                parent = name;
            }
        }
        for (var b = 0; b < 85; b++)
        {
            var bone = bones[b % bones.Count];
            spec.Boxes.Add(new BoxSpec(bone, spec.BindPosition(bone) + new Vector3(0, 0.05f * (b / 30), 0), new Vector3(0.1f), b % 2));
        }
        foreach (var (clip, degrees, length) in new[] { ("run", 30f, 0.6f), ("attack", 60f, 0.8f) })
        {
            var c = new ClipSpec(clip, length, loop: true);
            foreach (var bone in bones)
                c.Rotate(bone, 0, new Vector3(degrees, 0, 0)).Rotate(bone, length / 2, new Vector3(-degrees, 0, 0)).Rotate(bone, length, new Vector3(degrees, 0, 0));
            spec.Clips.Add(c);
        }
        return spec;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _battle.Release();
        _runtime.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>One frame of 1/60 s: the engine step and the battle's render step (a logic step every third frame).</summary>
    [Benchmark]
    public void Frame()
    {
        _frame++;
        for (var k = 0; k < 5; k++)
        {
            var i = (_frame * 5 + k) % UnitCount;
            _views[i].PlayAnimation((_frame / UnitCount) % 2 == 0 ? "attack" : "run", 1, null);
            var actor = _actors[i];
            var p = actor.GetPosition();
            actor.SetPosition(new Vector3(p.X, 0, p.Z + ((_frame & 64) == 0 ? 1 : -1)));
            actor.SetAngle((_frame * 7 + i) % 360);
        }
        var m = _missiles[_frame % MissileCount];
        m.SetNextPosition(new Vector3(_frame % 13, 1, _frame % 17));
        _runtime.Step(1f / 60f);
        _battle.Tick(1f / 60f);
    }
}

using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Engine;
using GameHost;
using GameHost.BattleLogic;
using GameHost.BattleLogic.Templates;
using GameHost.BattleRender;
using GameHost.LuaBridge;
using GameHost.LuaBridge.Tables;
using Scripting;

namespace Bench;

/// <summary>
/// A battle of 500 units (the sample's red and blue heroes, their models and clips loaded from the sample
/// package's bundles) and 100 arrows, in the sample game's own script state beside its lobby. Per logic step
/// the script builds 2,000 render commands (four batches of 500: position and rotation syncs, arrow moves,
/// clip changes and hit effects of the sample's own effect bundles) and queues them through
/// <c>Battle.AddRenderCommands</c>. Measured: a frame with a logic step (the script building and queueing the
/// tables, the logic step, the dispatch, the render step and the engine step that samples the clips, computes
/// the skeletons' palettes and runs the effects), a frame without one, and the dispatch of 2,000 commands
/// alone, which must allocate nothing.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob(RuntimeMoniker.Net10_0)]
public class BattleFrameBenchmarks
{
    private const int ActorCount = 500;
    private const int MissileCount = 100;
    private const float Frame = 1f / 60f;
    private string _root = "";
    private EngineRuntime _runtime = null!;
    private LuaState _lua = null!;
    private Battle _battle = null!;
    private readonly List<ScriptTable> _keptBatches = new();

    // step moves the targets from one logic step to the next; effects (one in 500 commands) only when asked,
    // so that the dispatch alone, run without frames, does not pile up effects that never end.
    private const string Script = """
        local battle = Battle.Instance()
        benchStep = 0
        function benchBatches(effects)
          benchStep = benchStep + 1
          local step = benchStep
          local batches = {}
          for b = 1, 4 do
            local batch = {}
            for i = 1, 500 do
              local k = (b - 1) * 500 + i
              local unit = (k + step) % 500 + 1
              local kind = k % 100
              if effects and k % 500 == 0 then batch[i] = { type = 14, data = { receiver = unit, Param1 = 902, Param2 = true, Param3 = 0.5, Param4 = 0 } }
              elseif kind < 40 then batch[i] = { type = 2, data = { receiver = unit } }
              elseif kind < 70 then batch[i] = { type = 17, data = { receiver = unit, Param1 = (k * 7 + step) % 360 } }
              elseif kind < 96 then batch[i] = { type = 32, data = { receiver = 2001 + k % 100, Param1 = { k % 25, 1, step % 40 } } }
              else batch[i] = { type = 3, data = { receiver = unit, Param1 = (step + k) % 2 == 0 and "run" or "attack1", Param2 = 1, Param3 = "standbattle" } } end
            end
            batches[b] = batch
          end
          return batches
        end
        function benchQueue()
          local batches = benchBatches(true)
          for b = 1, 4 do battle:AddRenderCommands(batches[b]) end
        end
        """;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "bench-battle-" + Guid.NewGuid().ToString("N"));
        var package = SampleGame.CopyPackage(Path.Combine(_root, "package"));
        _runtime = EngineRuntime.Create(new EngineOptions
        {
            PackageFolder = package, PersistentFolder = Path.Combine(_root, "p"), RandomSeed = 1, AwaitWorkInStep = true,
        });
        _runtime.Clock.TargetFrameRate = 60;
        GameRoot.Create();
        SampleGame.StepToLobby(_runtime, Frame);
        _lua = LuaManager.Instance?.lua ?? throw new InvalidOperationException("the lobby has no script state");

        var errors = SampleGame.ErrorsDuring(() =>
        {
            _battle = BenchBattle.Start();
            GameDataManager.Instance().ReLoadEffectConfig(new HostTable
            {
                new HostTable { ["id"] = 902, ["EffectType"] = 1, ["EffectName"] = "fx_hit", ["LocationType"] = 3, ["DeltaPos"] = 0.6, ["LastTime"] = 0.8, ["Scale"] = 1, ["SoundId"] = 0 },
            });
            var setup = new HostTable
            {
                new HostTable { ["type"] = RenderEventType.AddMainCamera, ["data"] = new HostTable { ["cameraPosition"] = new HostTable { 0, 30, -30 }, ["cameraRotation"] = new HostTable { 0, 0, 0, 1 } } },
            };
            for (var i = 1; i <= ActorCount; i++)
            {
                var team = 1 + i % 2;
                ActorFactory.MakeFrameActor(i, new HostTable { ["id"] = 10 + team, ["Model"] = team == 1 ? "hero_red" : "hero_blue", ["MoveSpeed"] = 3, ["ModelScale"] = 1, ["Height"] = 1.8 },
                    new HostTable { i % 25, 0, i / 25 }, 0, team, 0);
                setup.Add(new HostTable { ["type"] = RenderEventType.AddActor, ["data"] = new HostTable { ["receiver"] = i } });
                setup.Add(new HostTable { ["type"] = RenderEventType.PlayAnimation, ["data"] = new HostTable { ["receiver"] = i, ["Param1"] = "run", ["Param2"] = 1, ["Param3"] = "" } });
            }
            for (var i = 1; i <= MissileCount; i++)
            {
                setup.Add(new HostTable
                {
                    ["type"] = RenderEventType.AddMissile,
                    ["data"] = new HostTable { ["receiver"] = 2000 + i, ["Param1"] = "arrow", ["Param2"] = new HostTable { 0, 1, 0 }, ["Param3"] = 0, ["Param4"] = 5, ["Param5"] = 1 },
                });
            }
            _battle.RenderManager!.ReceiveRenderCommonds(new List<ScriptTable> { setup });
            // The models arrive from the bundles over the next frames.
            for (var n = 0; n < 600 && Unloaded() > 0; n++) _runtime.Step(Frame);
            if (Unloaded() > 0) throw new InvalidOperationException($"{Unloaded()} of {ActorCount + MissileCount} models did not load");

            _lua.DoString(Script, "bench.lua");
            _lua.DoString("benchKept = benchBatches(false)", "bench.lua");
            var kept = _lua.GetTable("benchKept")!;
            for (var b = 1; b <= 4; b++) _keptBatches.Add(LuaTables.Of(kept.Get<Scripting.Handles.LuaTable>(b)));
            kept.Dispose();
            for (var i = 0; i < 120; i++)
            {
                LogicFrame();
                RenderFrame();
                RenderFrame();
            }
            Dispatch();
        });
        var faults = errors.Where(e => !e.StartsWith("Unhandle graphicsDeviceVendor", StringComparison.Ordinal)).ToList();
        if (faults.Count > 0) throw new InvalidOperationException("the battle's set-up and warm-up logged errors:\n" + string.Join("\n", faults.Take(10)));
        SampleGame.CheckInLobby();
    }

    /// <summary>Views and arrows still waiting for their model.</summary>
    private int Unloaded()
    {
        var render = _battle.RenderManager!;
        var count = 0;
        foreach (var view in render.renderActors.Values) if (view.thisSceneObject is null) count++;
        foreach (var other in render.renderOthers.Values) if (other.thisSceneObject is null) count++;
        return count;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        SampleGame.CheckInLobby();
        foreach (var batch in _keptBatches) batch.Dispose();
        _battle.Release();
        _runtime.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// The script builds and queues 2,000 commands; the battle's tick runs a logic step, the dispatch and the
    /// render step; the engine step samples the clips, computes the palettes and runs the effects.
    /// </summary>
    [Benchmark]
    public void LogicFrame()
    {
        _lua.Call("benchQueue");
        _battle.Tick(0.06f);
        _runtime.Step(Frame);
    }

    /// <summary>A frame without a logic step: the render step over 500 unit views and 100 arrows, and the engine step.</summary>
    [Benchmark]
    public void RenderFrame()
    {
        _battle.Tick(0f);
        _runtime.Step(Frame);
    }

    /// <summary>The dispatch of 2,000 commands alone, read from script tables built once.</summary>
    [Benchmark]
    public void Dispatch() => _battle.RenderManager!.ReceiveRenderCommonds(_keptBatches);
}

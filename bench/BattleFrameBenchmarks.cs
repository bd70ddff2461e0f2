using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Engine;
using Scripting;
using XvGame;

namespace Bench;

/// <summary>
/// A battle of 500 logic actors with their unit views and 100 missiles; the scripts queue 2,000 render
/// commands per logic step (four batches of 500: position and rotation syncs, clips, effects, missile
/// moves) through <c>Battle.AddRenderCommands</c>. Measured: a frame with a logic step (queueing from the
/// script, the logic step, the dispatch and the render step), a frame without one (the render step), and
/// the dispatch of the 2,000 commands alone, which must allocate nothing.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob(RuntimeMoniker.Net10_0)]
public class BattleFrameBenchmarks
{
    private const int ActorCount = 500;
    private const int MissileCount = 100;
    private string _root = "";
    private EngineRuntime _runtime = null!;
    private LuaState _lua = null!;
    private Battle _battle = null!;
    private readonly List<ScriptTable> _keptBatches = new();

    private const string Script = """
        local battle = Battle.Instance()
        batches = {}
        for b = 1, 4 do
          local batch = {}
          for i = 1, 500 do
            local k = (b - 1) * 500 + i
            local kind = k % 5
            if kind == 0 then batch[i] = { type = 2, data = { receiver = i } }
            elseif kind == 1 then batch[i] = { type = 3, data = { receiver = i, Param1 = "run", Param2 = 1, Param3 = "standbattle" } }
            elseif kind == 2 then batch[i] = { type = 14, data = { receiver = i, Param1 = 100 + i % 7, Param2 = true, Param3 = 0.5, Param4 = 0 } }
            elseif kind == 3 then batch[i] = { type = 17, data = { receiver = i, Param1 = i % 360 } }
            else batch[i] = { type = 32, data = { receiver = 2001 + i % 100, Param1 = { i, 0, i } } } end
          end
          batches[b] = batch
        end
        function queue()
          for b = 1, 4 do battle:AddRenderCommands(batches[b]) end
        end
        """;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "bench-battle-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_root);
        _runtime = EngineRuntime.Create(new EngineOptions { PackageFolder = _root, PersistentFolder = Path.Combine(_root, "p"), RandomSeed = 1 });
        _runtime.Clock.TargetFrameRate = 60;
        var settings = GameRunTimeSetting.Instance();
        settings.IdBeginActor = 1;
        settings.IdBeginTrick = 1000;
        settings.IdBeginMissile = 2000;

        _lua = new LuaState();
        HostLayers.Install();
        HostScriptClasses.BindAll(_lua);
        _battle = Battle.Instance();
        _battle.Start();
        var setup = new HostTable();
        for (var i = 1; i <= ActorCount; i++)
        {
            ActorFactory.MakeFrameActor(i, new HostTable { ["id"] = 1, ["Model"] = "hero", ["MoveSpeed"] = 3 },
                new HostTable { i % 25, 0, i / 25 }, 0, 1 + i % 2, 0);
            setup.Add(new HostTable { ["type"] = RenderEventType.AddActor, ["data"] = new HostTable { ["receiver"] = i } });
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

        _lua.DoString(Script, "bench.lua");
        var batches = _lua.GetTable("batches")!;
        for (var b = 1; b <= 4; b++) _keptBatches.Add(LuaTables.Of(batches.Get<Scripting.Handles.LuaTable>(b)));
        batches.Dispose();
        for (var i = 0; i < 5; i++)
        {
            LogicFrame();
            RenderFrame();
            Dispatch();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var batch in _keptBatches) batch.Dispose();
        _battle.Release();
        _lua.Dispose();
        _runtime.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>The script queues 2,000 commands; the battle's tick runs a logic step, the dispatch and the render step.</summary>
    [Benchmark]
    public void LogicFrame()
    {
        _lua.Call("queue");
        _battle.Tick(0.06f);
    }

    /// <summary>A frame without a logic step: the render step over 500 unit views and 100 missiles.</summary>
    [Benchmark]
    public void RenderFrame() => _battle.Tick(0f);

    /// <summary>The dispatch of the 2,000 commands alone, read from the script tables.</summary>
    [Benchmark]
    public void Dispatch() => _battle.RenderManager!.ReceiveRenderCommonds(_keptBatches);
}

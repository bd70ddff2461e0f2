using Engine;
using Engine.Tests;
using Scripting;
using Scripting.Loop;
using XvGame;

namespace GameHost.Tests;

/// <summary>
/// A headless runtime at the root component's frame-rate target (its launch owns the battle and the other
/// managers, so each fixture starts fresh), the logger's debug switch on and its lines captured.
/// </summary>
public sealed class BattleFixture : IDisposable
{
    public BattleFixture(int targetFrameRate = 60)
    {
        Host = new TestRuntime();
        Logger.IsEnableDebugMode = true;
        Host.Runtime.Clock.TargetFrameRate = targetFrameRate;
        Log = new LogCapture();
    }

    public TestRuntime Host { get; }

    public LogCapture Log { get; }

    public global::Battle Battle => global::Battle.Instance();

    public RenderManager Render => Battle.RenderManager ?? throw new InvalidOperationException("no battle started");

    public LogicActorManager Actors => LogicManager.LogicActorManager ?? throw new InvalidOperationException("no battle started");

    /// <summary>Starts a battle with the id ranges units &lt; 1000 &lt;= traps &lt; 2000 &lt; missiles.</summary>
    public global::Battle StartBattle(int idBeginTrick = 1000, int idBeginMissile = 2000, int idBeginActor = 1)
    {
        var settings = GameRunTimeSetting.Instance();
        settings.IdBeginTrick = idBeginTrick;
        settings.IdBeginMissile = idBeginMissile;
        settings.IdBeginActor = idBeginActor;
        Battle.Start();
        return Battle;
    }

    /// <summary>The battle scene's root nodes, as a battle scene holds them.</summary>
    public static void CreateSceneNodes()
    {
        foreach (var name in new[] { "_effects", "_dynamicobjects", "_trick", "_monster", "_camera", "_light" })
            if (Engine.EngineRuntime.Current.Scenes.Find(name) is null) _ = new Engine.Scene.SceneObject(name);
    }

    /// <summary>Binds the battle to a scene with its root nodes.</summary>
    public void BindScene(Engine.Rendering.Camera? camera = null)
    {
        CreateSceneNodes();
        Battle.SetBattleNodeRef(camera, default(ScriptTable), default(ScriptTable));
    }

    /// <summary>
    /// One engine frame and then the battle's tick, in the order the main script state's loop runs it (these
    /// tests start no script state; <see cref="UseMainLoop"/> gives the real loop).
    /// </summary>
    public void Frame(float frameTime = 1f / 60f)
    {
        Host.Runtime.Step(frameTime);
        if (global::Battle.IsEnterBattle) Battle.Tick(frameTime);
    }

    /// <summary>The main script state's loop component on <paramref name="lua"/>, as its start-up leaves it.</summary>
    public LuaBeatLoop UseMainLoop(LuaState lua)
    {
        var loop = new Engine.Scene.SceneObject("lua").AddComponent<LuaBeatLoop>();
        loop.State = lua;
        LuaManager.Instance!.loop = loop;
        return loop;
    }

    /// <summary>How many callbacks the main loop runs after its update beat.</summary>
    public static int LoopTicks(LuaBeatLoop loop) => loop.renderAction?.GetInvocationList().Length ?? 0;

    /// <summary>A logic actor registered with the running battle.</summary>
    public LogicActor AddActor(int uid, ETeam team = ETeam.Team_1, float x = 0, float z = 0)
    {
        var actor = new LogicActor();
        actor.SetActorInfo(uid, team, EActorType.Hero, new ActorEntry { Id = 1, Model = "hero" }, 0);
        actor.AddComponent<ComProperty>();
        actor.OnInit();
        actor.SetPosition(new System.Numerics.Vector3(x, 0, z));
        actor.Enable();
        Actors.AddActor(actor);
        return actor;
    }

    public int ErrorLines(string fragment) =>
        Log.Lines.Count(l => l.Type == Engine.Logging.LogType.Error && l.Text.Contains(fragment, StringComparison.Ordinal));

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
    }
}

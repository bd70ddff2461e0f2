using Engine;
using Engine.Tests;
using XvGame;

namespace GameHost.Tests;

/// <summary>
/// A headless runtime at the root component's frame-rate target with the battle's process-wide state reset,
/// the logger's debug switch on and its lines captured.
/// </summary>
public sealed class BattleFixture : IDisposable
{
    public BattleFixture(int targetFrameRate = 60)
    {
        Reset();
        Logger.IsEnableDebugMode = true;
        Host = new TestRuntime();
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

    /// <summary>One engine frame and the battle's per-frame tick, as the script loop runs it.</summary>
    public void Frame(float frameTime = 1f / 60f)
    {
        Host.Runtime.Step(frameTime);
        BattleFrameHook.Run(frameTime);
    }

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

    private static void Reset()
    {
        if (global::Battle.IsEnterBattle) global::Battle.Instance().Release();
        Logger.ResetForTests();
        Singleton<global::Battle>.ResetForTests();
        Singleton<GameDataManager>.ResetForTests();
        Singleton<GameRunTimeSetting>.ResetForTests();
        global::Battle.ResetStaticsForTests();
        BattleFrameHook.ResetForTests();
        ActorFactory.actorRoot = null;
    }

    public void Dispose()
    {
        Log.Dispose();
        Reset();
        Host.Dispose();
    }
}

using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using GameHost.BattleLogic;
using GameHost.BattleLogic.Templates;
using GameHost.BattleLogic.Timeline;
using GameHost.BattleRender;
using GameHost.BattleRender.Objects;
using GameHost.Framework;
using GameHost.LuaBridge;
using GameHost.LuaBridge.Tables;
using Scripting;
using Engine;
using Engine.Rendering;
using Engine.Scene;

namespace GameHost;

/// <summary>
/// The running battle: owns its logic-manager registry, render manager and scene registry, and drives both
/// sides from one per-frame tick. A logic step runs at most once a frame, when the gathered frame time
/// strictly exceeds one logic interval, with all of that time; the render step runs every frame with the
/// frame time times <see cref="Multiple"/>.
/// </summary>
[LuaBind]
public sealed partial class Battle : Singleton<Battle>, IDisposable
{
    private const int DefaultAimRenderRate = 45;
    private const int DefaultAimLogicRate = 20;

    // The class-wide values belong to the launch, like the battle itself.
    [SuppressMessage("ApiDesign", "RS0030", Justification = "the script-facing class-wide values of the calling script's launch")]
    private static BattleClock S => LaunchServices.Current.Get<BattleClock>();

    public static bool IsEnterBattle
    {
        get => S.IsEnterBattle;
        set => S.IsEnterBattle = value;
    }

    public static float Multiple
    {
        get => S.Multiple;
        set => S.Multiple = value;
    }

    public static int CurFrame
    {
        get => S.CurFrame;
        set => S.CurFrame = value;
    }

    public static int CurScaler
    {
        get => S.CurScaler;
        set => S.CurScaler = value;
    }

    private float renderFrameSpace = 1f;
    private float logicFrameSpace = 1f;
    private float logicFrameTimeCum;
    private readonly List<Action<float>> tickRenderHandler = new();
    private readonly List<Action<float>> tickLogicHandler = new();
    private readonly List<ScriptTable> renderCommands = new();
    private readonly Action<float> tickHandler;
    private Action<float>? logicTick;
    private Action<float>? renderTick;
    private LuaManager? loopOwner;
    private bool isBattleStart;

    public Action? OnDrawGizmosHandler;
    public SceneInfor? sceneinfor;

    public Battle() => tickHandler = Tick;

    /// <summary>The battle singleton, as the scripts reach it.</summary>
    public static new Battle Instance() => Singleton<Battle>.Instance();

    /// <summary>The battle's timed callbacks (<see cref="MainTimeLine.Instance"/>), ticked after both halves.</summary>
    internal MainTimeLine TimeLine { get; } = new();

    public int AimRenderFrameRate { get; set; }

    public int AimLogicFrameRate { get; set; }

    public int RenderFrameRate { get; private set; }

    public int LogicFrameRate { get; private set; }

    public LogicManager? LogicManager { get; private set; }

    public RenderManager? RenderManager { get; private set; }

    public bool IsBattleStart => isBattleStart;

    /// <summary>Seconds gathered towards the next logic step.</summary>
    internal float LogicAccumulator => logicFrameTimeCum;

    internal float LogicInterval => logicFrameSpace;

    internal float RenderInterval => renderFrameSpace;

    internal List<Action<float>> LogicReceivers => tickLogicHandler;

    internal List<Action<float>> RenderReceivers => tickRenderHandler;

    [SuppressMessage("ApiDesign", "RS0030", Justification = "the battle's entry point, called by the scripts")]
    public void Start()
    {
        if (IsEnterBattle)
        {
            // A second start would register a second set of ticks and everything would run twice a frame.
            BattleLog.Warning("Battle.Start while a battle runs: the running battle is released first");
            Release();
        }
        AimRenderFrameRate = DefaultAimRenderRate;
        AimLogicFrameRate = DefaultAimLogicRate;
        // The battle's start is a script's call: the runtime is the one the calling script runs in.
        var runtime = EngineRuntime.TryCurrent;
        var target = runtime?.Clock.TargetFrameRate ?? -1;
        // A target of 0 or below means "unlimited" to the engine: the wanted rate then applies as it is.
        RenderFrameRate = target > 0 ? Math.Min(target, AimRenderFrameRate) : AimRenderFrameRate;
        LogicFrameRate = Math.Min(RenderFrameRate, AimLogicFrameRate);
        renderFrameSpace = 1f / RenderFrameRate;
        logicFrameSpace = 1f / LogicFrameRate;

        LogicManager = new LogicManager();
        RenderManager = new RenderManager();
        logicFrameTimeCum = logicFrameSpace;
        IsEnterBattle = true;

        logicTick = LogicManager.Tick;
        renderTick = RenderManager.Tick;
        tickLogicHandler.Add(logicTick);
        tickRenderHandler.Add(renderTick);
        // The main script state's loop runs the tick after its update beat; before that loop exists the
        // registration has no effect, and the battle does not tick.
        loopOwner = runtime is null ? null : LuaManager.Instance;
        loopOwner?.AddLoopTick(tickHandler);
        isBattleStart = false;
    }

    public void Tick(float pDeltaTime)
    {
        logicFrameTimeCum += pDeltaTime;
        if (logicFrameTimeCum > logicFrameSpace)
        {
            TickLogic(logicFrameTimeCum);
            logicFrameTimeCum = 0;
        }
        TickRender(Multiple * pDeltaTime);
        TimeLine.Tick(pDeltaTime);
    }

    public void TickLogic(float pDeltaTime)
    {
        if (tickLogicHandler.Count == 0) return;
        for (var i = 0; i < tickLogicHandler.Count; i++) tickLogicHandler[i](pDeltaTime);
        CollectRenderCommand();
    }

    public void TickRender(float pDeltaTime)
    {
        for (var i = 0; i < tickRenderHandler.Count; i++) tickRenderHandler[i](pDeltaTime);
    }

    /// <summary>Hands every batch queued since the last logic step to the render manager, exactly once.</summary>
    internal void CollectRenderCommand()
    {
        try
        {
            var logic = LogicManager;
            var any = logic?.CollectRenderDirty(renderCommands) ?? renderCommands.Count > 0;
            if (any) RenderManager?.ReceiveRenderCommonds(renderCommands);
        }
        finally
        {
            foreach (var batch in renderCommands) batch.Dispose();
            renderCommands.Clear();
            LogicManager?.ClearRenderDirty();
        }
    }

    [LuaHidden]
    public void AddRenderCommands(ScriptTable luaTable) => AddRenderCommands(luaTable, keep: true);

    private void AddRenderCommands(ScriptTable luaTable, bool keep)
    {
        if (!IsEnterBattle)
        {
            BattleLog.Error("AddRenderCommands no IsEnterBattle");
            return;
        }
        if (!luaTable.IsNull) renderCommands.Add(keep ? luaTable.Keep() : luaTable);
    }

    [LuaHidden]
    public void SetBattleNodeRef(Camera? mainCam, ScriptTable dynamicObjects, ScriptTable battleTextParam)
    {
        var render = RequireRenderManager();
        render.Init();
        sceneinfor ??= new SceneInfor(mainCam);
        if (!dynamicObjects.IsNull) render.CreateDynamicObjectAction(dynamicObjects);
        if (!battleTextParam.IsNull) render.LoadBattleTextConfig(battleTextParam);
    }

    [LuaHidden]
    public void SetBattleTextConfig(ScriptValue battleTextParam)
    {
        if (battleTextParam.Kind != ScriptValueKind.Table)
            throw new ArgumentException($"SetBattleTextConfig: a table of battle-text styles is required, not a {ScriptNumbers.KindName(battleTextParam)}");
        RequireRenderManager().LoadBattleTextConfig(battleTextParam.Table);
    }

    [LuaHidden]
    public void SetBattleCameraFollow(ScriptTable table) => RequireScene().SetBattleCameraFollow(table);

    public Vector3 GetBattleCameraPos() => RequireScene().GetBattleCameraPos();

    public Camera? GetBattleCamera() => RequireScene().GetBattleCaream();

    public int GetIdBySceneObject(SceneObject? go) => RenderManager?.GetActorBySceneObject(go) ?? -1;

    /// <summary>Whether the segment p1–p2 crosses an edge of the battle's limit polygon; the crossing goes to <paramref name="resut"/>.</summary>
    public static bool GetCrossPoint(Vector3 p1, Vector3 p2, ref Vector3 resut) =>
        GameUtils.GetCrossPoint(GameDataManager.Instance().limitList, p1, p2, ref resut);

    public void SetBattleStart(bool isStart) => isBattleStart = isStart;

    public void ClearLogicAndRender()
    {
        RenderManager?.CleanUp();
        LogicManager?.Clear();
        foreach (var batch in renderCommands) batch.Dispose();
        renderCommands.Clear();
    }

    public void Release()
    {
        if (logicTick is not null) tickLogicHandler.Remove(logicTick);
        if (renderTick is not null) tickRenderHandler.Remove(renderTick);
        logicTick = renderTick = null;
        loopOwner?.DecLoopTick(tickHandler);
        loopOwner = null;
        RenderManager?.Release();
        LogicManager?.Release();
        IsEnterBattle = false;
        sceneinfor?.Release();
        sceneinfor = null;
        foreach (var batch in renderCommands) batch.Dispose();
        renderCommands.Clear();
    }

    /// <summary>The launch ends: a battle still running is released with it.</summary>
    void IDisposable.Dispose()
    {
        if (IsEnterBattle) Release();
    }

    private RenderManager RequireRenderManager() =>
        RenderManager ?? throw new InvalidOperationException("no battle has been started (Battle.Start)");

    private SceneInfor RequireScene() =>
        sceneinfor ?? throw new InvalidOperationException("the battle scene is not bound: call SetBattleNodeRef first");
}

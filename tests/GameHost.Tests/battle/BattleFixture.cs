using Engine;
using Engine.Tests;
using GameHost.BattleLogic;
using GameHost.BattleLogic.Actors;
using GameHost.BattleLogic.Templates;
using GameHost.BattleRender;
using GameHost.BattleRender.Objects;
using GameHost.Framework;
using GameHost.Framework.Logging;
using GameHost.LuaBridge;
using GameHost.LuaBridge.Tables;
using GameHost.Tests.Bundles;
using ModelGenerator;
using Scripting;
using Scripting.Loop;

namespace GameHost.Tests.Battle;

/// <summary>
/// A started headless launch at the root component's frame-rate target (its launch owns the battle and the
/// other managers, so each fixture starts fresh), the logger's debug switch on and its lines captured. Its
/// package holds the generated sample models as main bundles: the figures "hero_red" and "hero_blue" (also
/// under the model name "hero"), "sword", "arrow" and "crate", bare templates for the effects, texts and props
/// that tests name, the shader bundle "allinone/xvshader.asb", the ice texture of "allinone/roleextex.asb" and
/// the aiming line's "allinone/drawtipline.asb" and the lock circle's "main/lockcircle.asb".
/// </summary>
public sealed class BattleFixture : IDisposable
{
    private readonly BundleHost _bundles;

    public BattleFixture(int targetFrameRate = 60)
    {
        _bundles = new BundleHost(SampleBundles);
        Host = _bundles.Host;
        Logger.IsEnableDebugMode = true;
        Host.Runtime.Clock.TargetFrameRate = targetFrameRate;
        Log = new LogCapture();
    }

    public HostFixture Host { get; }

    private static void SampleBundles(Engine.Tests.Bundles.BundleTree tree)
    {
        foreach (var (bundle, spec) in new[]
                 {
                     ("hero", SampleModels.Figure("hero", 0xD8473AFFu, 0x6E2A22FFu)),
                     ("hero_red", SampleModels.Figure("hero_red", 0xD8473AFFu, 0x6E2A22FFu)),
                     ("hero_blue", SampleModels.Figure("hero_blue", 0x3A6ED8FFu, 0x23325EFFu)),
                     ("sword", SampleModels.Sword()), ("arrow", SampleModels.Arrow()), ("crate", SampleModels.Crate()),
                 })
        {
            tree.Add($"main/{bundle}.asb", [], ($"{bundle}.glb", GltfWriter.Write(spec)),
                ($"{bundle}.template.json", $"{{\"name\":\"{bundle}\",\"model\":\"{bundle}\"}}"));
        }
        // Bare templates for the effects, texts and props that tests name.
        foreach (var bare in new[] { "battletext", "fx_fire", "fx_ring", "short", "long", "tree", "rock" })
            tree.Add($"main/{bare}.asb", [], ($"{bare}.template.json", $"{{\"name\":\"{bare}\"}}"));
        tree.Add("allinone/roleextex.asb", [], ("ice_diff.png", SampleModels.IceTexture()));
        // The lock circle: a ring projector with the rings of both camps.
        tree.Add("main/lockcircle.asb", [],
            ("lockcircle.template.json",
                "{\"name\":\"lockcircle\",\"children\":[{\"name\":\"ring\",\"position\":[0,3,0],\"rotation\":[90,0,0],"
                + "\"components\":[{\"type\":\"Projector\",\"fields\":{\"_material\":{\"asset\":\"lockcircle\"},\"_orthographic\":true,\"_orthographicSize\":0.9}}]}]}"),
            ("lockcircle.material.json", "{\"shader\":\"xv/lockcircle\",\"textures\":{\"_MainTex\":\"ring_own\",\"_SecondTex\":\"ring_foe\"}}"),
            ("ring_own.png", Engine.Tests.Bundles.TestImages.Png(2, 2)), ("ring_foe.png", Engine.Tests.Bundles.TestImages.Png(2, 2)));
        tree.Add("allinone/drawtipline.asb", [],
            ("jiantou.png", Engine.Tests.Bundles.TestImages.Png(2, 2)), ("jiantou2.png", Engine.Tests.Bundles.TestImages.Png(2, 2)),
            ("jiantou3.png", Engine.Tests.Bundles.TestImages.Png(2, 2)), ("jiantou4.png", Engine.Tests.Bundles.TestImages.Png(2, 2)),
            ("DragTip.shader", "{\"name\":\"DragTip\"}"));
        tree.Add("allinone/xvshader.asb", [],
            ("catoonrole.shader", "{\"name\":\"xv/catoonrole\",\"renderQueue\":2000}"),
            ("catoonroletransparent.shader", "{\"name\":\"xv/catoonroletransparent\",\"renderQueue\":3000}"));
    }

    /// <summary>Steps frames (with the battle's tick) until the condition holds; bounded by time.</summary>
    public void RunUntil(Func<bool> done) => Eventually.Until(done, () => Frame());

    /// <summary>Steps engine frames only (no render step) until the model that <paramref name="model"/> reads has arrived.</summary>
    public void Arrive(Func<Engine.Scene.SceneObject?> model) => Eventually.Until(() => model() is not null, () => Host.Frames(1));

    /// <summary>Dispatches the add-actor command for a logic actor and waits until its view has its model.</summary>
    public RenderActor AddUnitView(int uid)
    {
        var batch = Cmd.Batch(Cmd.Of(RenderEventType.AddActor, Cmd.Data(uid)));
        Render.ReceiveRenderCommonds(new List<ScriptTable> { batch });
        var view = Render.renderActors[uid];
        RunUntil(() => view.thisSceneObject is not null);
        return view;
    }

    /// <summary>Loads the shader table of the game-wide render assets and waits for it.</summary>
    public void LoadShaders()
    {
        GlobalInfor.Instance!.OnInitAll();
        RunUntil(() => GlobalInfor.Instance!.xvShaderDir.Count == 2);
    }

    public LogCapture Log { get; }

    public global::GameHost.Battle Battle => global::GameHost.Battle.Instance();

    public RenderManager Render => Battle.RenderManager ?? throw new InvalidOperationException("no battle started");

    public LogicActorManager Actors => LogicManager.LogicActorManager ?? throw new InvalidOperationException("no battle started");

    /// <summary>Starts a battle with the id ranges units &lt; 1000 &lt;= traps &lt; 2000 &lt; missiles.</summary>
    public global::GameHost.Battle StartBattle(int idBeginTrick = 1000, int idBeginMissile = 2000, int idBeginActor = 1)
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
        if (global::GameHost.Battle.IsEnterBattle) Battle.Tick(frameTime);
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
    public LogicActor AddActor(int uid, ETeam team = ETeam.Team_1, float x = 0, float z = 0, ActorEntry? template = null)
    {
        var actor = new LogicActor();
        template ??= new ActorEntry { Id = 1, Model = "hero", ModelScale = 1, DistinctiveColor = Engine.Core.Color.White };
        actor.SetActorInfo(uid, team, EActorType.Hero, template, 0);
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
        _bundles.Dispose();
    }
}

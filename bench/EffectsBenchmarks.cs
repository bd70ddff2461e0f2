using System.Numerics;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using BundleBuilder;
using Engine;
using Engine.Rendering;
using Engine.Scene;
using GameHost;
using GameHost.BattleLogic.Templates;
using GameHost.BattleRender;
using GameHost.BattleRender.Objects;
using GameHost.Framework;
using GameHost.LuaBridge.Tables;

namespace Bench;

/// <summary>
/// A battle with 300 running particle effects of about 40 living particles each, started through their
/// effect players from a real bundle by way of the effect pool, and 200 battle texts following their units.
/// Measured, headless: a whole frame (the engine step that simulates the particles and writes their
/// billboards, the effect players' ticks, the render step that moves the texts), and the rebuilding of the
/// 200 texts' glyph meshes. Neither may allocate in steady state.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob(RuntimeMoniker.Net10_0)]
public class EffectsBenchmarks
{
    private const int EffectCount = 300;
    private const int TextCount = 200;
    private const float Frame = 1f / 60f;
    private string _root = "";
    private EngineRuntime _runtime = null!;
    private Battle _battle = null!;
    private readonly List<ComEffectPlayer> _players = new();
    private readonly List<RenderBattleText> _texts = new();
    private readonly List<ParticleSystem> _systems = new();

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "bench-effects-" + Guid.NewGuid().ToString("N"));
        // The whole sample game runs beside the effects (its root, its lobby), so the frames are a lobby's frames
        // with a battle's effects in them; the effect bundle is built on its own and put next to the sample's.
        var package = SampleGame.CopyPackage(Path.Combine(_root, "package"));
        var art = Path.Combine(package, "StreamingAssets", "Art");
        var effects = Path.Combine(_root, "fx");
        WriteEffectBundleSource(Path.Combine(_root, "src"));
        var report = BundleTreeBuilder.Build(new BuildOptions { SourceFolder = Path.Combine(_root, "src"), OutputFolder = effects });
        if (!report.Succeeded) throw new InvalidOperationException(string.Join("\n", report.Errors));

        _runtime = EngineRuntime.Create(new EngineOptions
        {
            PackageFolder = package, PersistentFolder = Path.Combine(_root, "p"), RandomSeed = 1, AwaitWorkInStep = true,
        });
        GameRoot.Create();
        SampleGame.StepToLobby(_runtime, Frame);
        using (var manifest = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(effects, "Version.json"))))
            foreach (var entry in manifest.RootElement.GetProperty("AssetBundleList").EnumerateArray())
            {
                var path = entry.GetProperty("Path").GetString()!;
                var target = Path.Combine(art, path);
                // The effect build's own manifest file: the sample's stays.
                if (File.Exists(target)) continue;
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(Path.Combine(effects, path), target);
                ResourceManager.AddMapping(path, entry.GetProperty("Location").GetInt32(), true);
            }

        _battle = BenchBattle.Start();
        foreach (var name in new[] { "_effects", "_dynamicobjects", "_trick", "_monster", "_camera", "_light" }) _ = new SceneObject(name);
        var camera = new SceneObject("battle camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 20, -20);
        camera.Transform.Rotation = Engine.Scene.Transform.FromEuler(new Vector3(45, 0, 0));
        _battle.SetBattleNodeRef(camera, default(ScriptTable), default(ScriptTable));
        GameDataManager.Instance().ReLoadEffectConfig(new HostTable
        {
            new HostTable { ["id"] = 1, ["EffectType"] = 1, ["EffectName"] = "fx_bench", ["LocationType"] = 3, ["DeltaPos"] = 1, ["LastTime"] = -1, ["Scale"] = 1, ["SoundId"] = 0 },
        });

        for (var i = 0; i < EffectCount; i++)
        {
            var model = new SceneObject("unit" + i);
            model.Transform.Position = new Vector3(i % 20, 0, i / 20);
            var player = new ComEffectPlayer(model, new Owner(model));
            player.StartEffect(1, 0, 0, 0, null, -1, false);
            _players.Add(player);
        }
        for (var n = 0; n < 600 && _players.Exists(p => p.GetEffectObj(1) is null); n++) _runtime.Step(Frame);
        foreach (var player in _players) _systems.Add(player.GetEffectObj(1)!.GetComponent<ParticleSystem>()!);

        var style = new RenderBattleText.Config
        {
            limitTime = 1e6f,
            atalsData = new RenderBattleText.AtalsData { row = 4, column = 4 },
        };
        var glyphs = new[] { "0123", "4567", "89+-" };
        for (var r = 0; r < glyphs.Length; r++)
            for (var c = 0; c < 4; c++)
                style.atalsData.spriteDic[glyphs[r][c].ToString()] = new RenderBattleText.SpriteData(glyphs[r][c].ToString(), r + 1, c + 1);
        var atlas = new Texture2D(256, 256, "digits");
        for (var i = 0; i < TextCount; i++)
        {
            var unit = new SceneObject("target" + i);
            unit.Transform.Position = new Vector3(i % 20, 0, i / 10);
            _battle.RenderManager!.ShowBattleText(unit, style, "-" + (1000 + i * 37));
            var text = (RenderBattleText)_battle.RenderManager.renderNoIdList[^1];
            var node = new SceneObject("mesh");
            node.SetParent(text.thisSceneObject, false);
            text.meshRenderer = text.meshFilter = node.AddComponent<MeshRenderer>();
            text.meshRenderer.SharedMaterial = new Material(Material.UnlitTransparentShader) { MainTexture = atlas };
            _texts.Add(text);
        }
        // Long enough for every system to reach its steady count of living particles; frames like the timed
        // ones, which must log nothing.
        var errors = SampleGame.ErrorsDuring(() =>
        {
            for (var i = 0; i < 120; i++) EffectsFrame();
            TextRebuild();
        });
        if (errors.Count > 0) throw new InvalidOperationException("the warm-up frames logged errors:\n" + string.Join("\n", errors));
        SampleGame.CheckInLobby();
        if (LivingParticles() < EffectCount * 30) throw new InvalidOperationException($"only {LivingParticles()} particles live after the warm-up");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // A run whose timed frames left the lobby measured something else.
        SampleGame.CheckInLobby();
        foreach (var player in _players) player.Release();
        _battle.Release();
        _runtime.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>Living particles over all systems (about 40 × 300 once steady).</summary>
    public int LivingParticles()
    {
        var total = 0;
        foreach (var system in _systems) total += system.ParticleCount;
        return total;
    }

    /// <summary>One frame: the engine step (particles simulate and write their billboards), the effect players, the render step (texts follow).</summary>
    [Benchmark]
    public void EffectsFrame()
    {
        _runtime.Step(Frame);
        foreach (var player in _players) player.Tick(Frame);
        _battle.RenderManager!.Tick(Frame);
    }

    /// <summary>The glyph meshes of the 200 texts built again.</summary>
    [Benchmark]
    public void TextRebuild()
    {
        foreach (var text in _texts) text.RenderText(text.text!);
    }

    private static void WriteEffectBundleSource(string source)
    {
        var folder = Path.Combine(source, "main", "fx_bench.asb");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "fx_bench.template.json"), """
            {
              "name": "fx_bench",
              "components": [ { "type": "ParticleSystem", "fields": {
                "rateOverTime": 40, "startLifetime": { "min": 1, "max": 1 }, "startSpeed": { "min": 1, "max": 2 },
                "startSize": { "min": 0.2, "max": 0.4 }, "maxParticles": 64, "gravityModifier": 0.2,
                "colorOverLifetime": [ "#FFFFFFFF", "#FFFFFF00" ], "sizeOverLifetime": [ 1, 0.2 ],
                "shape": { "type": "Cone", "angle": 25, "radius": 0.3 }, "playOnAwake": false } } ]
            }
            """);
    }

    private sealed class Owner(SceneObject model) : IRenderBase
    {
        public Vector3 GetPosition() => model.Transform.Position;
        public float GetAngle() => 0;
        public bool CheckSelect(SceneObject? g) => false;
        public SceneObject? GetSelectObj() => model;
    }
}

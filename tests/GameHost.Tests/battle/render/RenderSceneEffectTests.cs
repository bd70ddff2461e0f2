/*
 * Plays scene effects through the render manager's command path and measures, in steps of 0.1 s,
 * how long they live, when they are shown and when their clips start. Each test first loads an
 * effect template, then calls Play, which sends the command and runs frames until the model has
 * arrived. From there StepsToRelease or a loop of its own drives R.Tick. The battle is a shared
 * singleton, so the constructor starts it and Dispose releases it before the bundles it loads
 * from.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scene;
using GameHost.BattleLogic.Templates;
using GameHost.BattleRender;
using GameHost.BattleRender.Objects;
using GameHost.Framework;
using GameHost.Framework.Audio;
using GameHost.LuaBridge.Tables;
using GameHost.Tests.Bundles;
using Xunit;
using GameHost.Tests.Battle.Logic;

namespace GameHost.Tests.Battle.Render;

/// <summary>Scene effects in a started launch whose bundles hold the effect's model.</summary>
public sealed class RenderSceneEffectTests : IDisposable
{
    private readonly BundleHost _bundles;

    public RenderSceneEffectTests()
    {
        _bundles = new BundleHost(tree => tree.Add("main/fx_scene.asb", [], ("fx_scene.template.json", new { name = "fx_scene" })));
        var settings = GameRunTimeSetting.Instance();
        settings.IdBeginTrick = 1000;
        settings.IdBeginMissile = 2000;
        global::GameHost.Battle.Instance().Start();
    }

    public void Dispose()
    {
        global::GameHost.Battle.Instance().Release();
        _bundles.Dispose();
    }

    private static RenderManager R => global::GameHost.Battle.Instance().RenderManager!;

    /// <summary>Plays effect template <paramref name="template"/> under id 5 and waits for its model.</summary>
    private RenderSceneEffect Play(int template)
    {
        // The template must be loaded before this call, because the command names it only by
        // effectId. The command travels in a batch, in the same list form that the manager
        // receives in the other tests here.
        R.ReceiveRenderCommonds(new List<ScriptTable> { Cmd.Batch(Cmd.Of(RenderEventType.PlaySceneEffect,
            new HostTable { ["Param1"] = new HostTable { ["id"] = 5, ["effectId"] = template, ["position"] = Cmd.Vec(1, 0, 2), ["angle"] = 90 } })) });
        // The manager appends the new effect during the call above, so the last entry is the one
        // just created, even though its model is still loading.
        var effect = (RenderSceneEffect)R.renderIdList[^1];
        _bundles.RunUntil(() => effect.isInit);
        return effect;
    }

    /// <summary>Render steps of 0.1 s until the effect leaves the manager's list; -1 after 100.</summary>
    private static int StepsToRelease(RenderSceneEffect effect, Action<int>? each = null)
    {
        for (var n = 1; n <= 100; n++)
        {
            R.Tick(0.1f);
            // The callback runs after the step but before the check for release, so it is also
            // called for the step in which the effect goes.
            each?.Invoke(n);
            if (!R.renderIdList.Contains(effect)) return n;
        }
        return -1;
    }

    [Theory]
    [InlineData(0f, 1)]
    [InlineData(-1f, -1)]
    [InlineData(0.25f, 4)]
    public void TheLifetimeRunsFromArrival(float lastTime, int steps)
    {
        EffectTemplates.Load(new EffectTemplates.Row(20, Name: "fx_scene", LastTime: lastTime));
        Assert.Equal(steps, StepsToRelease(Play(20)));
    }

    [Fact]
    public void ADelayedEffectIsHiddenThroughItsDelayAndShownForTheRestOfItsLife()
    {
        EffectTemplates.Load(new EffectTemplates.Row(21, Name: "fx_scene", LastTime: 2, Delay: 1.5f));
        var effect = Play(21);
        var model = effect.thisSceneObject!;
        Assert.False(model.ActiveSelf);
        var shownSteps = 0;
        var total = StepsToRelease(effect, _ => { if (model.ActiveSelf) shownSteps++; });
        // Hidden for 1.5 s (shown at the step after 1.5 s were counted), released after 2 s were counted.
        Assert.Equal(21, total);
        // Counting exactly, the model is visible after steps 16 to 20, which makes 5. The range
        // allows one step either way for the rounding in sums of 0.1f.
        Assert.InRange(shownSteps, 4, 6);
    }

    [Fact]
    public void TimedClipsWaitTheirDelayRoundedToWholeSeconds()
    {
        // The lifetime of -1 keeps the effect alive through all 30 steps, so a clip can only leave
        // the list by being played.
        EffectTemplates.Load(new EffectTemplates.Row(22, Name: "fx_scene", LastTime: -1,
            Animations: [("a", 0.8), ("b", 0.4), ("c", 0.5), ("d", 2.5)]));
        var effect = Play(22);
        var playedAt = new Dictionary<string, int>();
        for (var n = 1; n <= 30; n++)
        {
            var before = effect.animInfos.Select(a => a.name).ToList();
            R.Tick(0.1f);
            // A clip leaves animInfos when it is played, so the names missing after a step are
            // those played in it. The list is copied before the step because the step changes it.
            foreach (var name in before.Except(effect.animInfos.Select(a => a.name))) playedAt[name] = n;
        }
        // 0.4 and 0.5 round to 0 (halves to even): the first step; 0.8 to 1 s; 2.5 to 2 s.
        Assert.Equal(1, playedAt["b"]);
        Assert.Equal(1, playedAt["c"]);
        Assert.Equal(11, playedAt["a"]);
        Assert.Equal(21, playedAt["d"]);
    }

    [Fact]
    public void TheSoundPlaysAtItsEntrysVolume()
    {
        GameDataManager.Instance().ReLoadSoundConfig(new HostTable
        {
            new HostTable { ["id"] = 7, ["bundle_path"] = "allinone/nosound.asb", ["res_name"] = "boom", ["type"] = 3, ["volume"] = 0.4, ["delayTime"] = 0, ["maxTime"] = 0, ["isLoop"] = 0 },
        });
        EffectTemplates.Load(new EffectTemplates.Row(23, Name: "fx_scene", LastTime: -1, SoundId: 7));
        var effect = Play(23);
        // The clip is found by the id the effect keeps in soundId. The entry's 0.4 must land in
        // baseVolume while volume stays at 1, so the two factors remain separate.
        var clip = AudioManager.Instance!.clips.Single(c => c.id == effect.soundId);
        Assert.Equal((0.4f, 1f), (clip.baseVolume, clip.volume));
    }
}

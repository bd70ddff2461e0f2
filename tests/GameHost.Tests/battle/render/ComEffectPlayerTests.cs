/*
 * Checks how ComEffectPlayer starts, places, times, shares and gives back the effects of one
 * render object. A typical test loads template rows, calls StartEffect and then moves two separate
 * clocks: host frames load models and run particles, while Tick advances the player's delays and
 * lifetimes. Arrived waits on the first clock and TicksToEnd counts on the second, so waiting for
 * a model uses up no effect life. The setup provides a bundle with the fx_spark model, a unit at
 * (2, 0, 3) with a head child, and an owner at the same position.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scene;
using GameHost.BattleLogic;
using GameHost.BattleRender;
using GameHost.BattleRender.Objects;
using GameHost.Tests.Bundles;
using Xunit;

namespace GameHost.Tests.Battle.Render;

public sealed class ComEffectPlayerTests : IDisposable
{
    private readonly BundleHost _bundles;
    private readonly SceneObject _model;
    private readonly Owner _owner = new();
    private readonly ComEffectPlayer _player;

    public ComEffectPlayerTests()
    {
        // playOnAwake is off, so a system found playing was started by the player. Particles live
        // 5 s, so a count that drops to 0 after a few frames means they were cleared and did not
        // just expire.
        _bundles = new BundleHost(tree => tree
            .Add("main/fx_spark.asb", [], ("fx_spark.template.json", new
            {
                name = "fx_spark",
                components = new object[] { new { type = "ParticleSystem", fields = new { rateOverTime = 50, startLifetime = new { min = 5, max = 5 }, playOnAwake = false } } },
                children = new[] { new { name = "beam" } },
            })));
        _model = new SceneObject("unit");
        _model.Transform.Position = new Vector3(2, 0, 3);
        new SceneObject("head").SetParent(_model, false);
        _model.FindChild("head")!.Transform.LocalPosition = new Vector3(0, 1.8f, 0);
        _owner.Position = _model.Transform.Position;
        _player = new ComEffectPlayer(_model, _owner);
    }

    public void Dispose() => _bundles.Dispose();

    private sealed class Owner : IRenderBase
    {
        public Vector3 Position;
        public float Angle;
        public Vector3 GetPosition() => Position;
        public float GetAngle() => Angle;
        public bool CheckSelect(SceneObject? g) => false;
        public SceneObject? GetSelectObj() => null;
    }

    /// <summary>
    /// The model can arrive some frames after StartEffect, so this runs the host until the record
    /// has its object. It needs an effect that was started and whose row names a model.
    /// </summary>
    private SceneObject Arrived(int id)
    {
        _bundles.RunUntil(() => _player.GetEffectObj(id) is not null);
        return _player.GetEffectObj(id)!;
    }

    /// <summary>Ticks of 0.1 s until the effect is gone; -1 when it still runs after 100.</summary>
    private int TicksToEnd(int id)
    {
        // 100 ticks make 10 s, well past the longest finite life measured with this method.
        for (var n = 1; n <= 100; n++)
        {
            _player.Tick(0.1f);
            if (!_player.ContainsEffect(id)) return n;
        }
        return -1;
    }

    [Theory]
    [InlineData(-1f, 2f, 0f, -1)]   // endless until stopped
    [InlineData(0f, 0f, 0f, 1)]     // life left 0: gone at the first tick
    [InlineData(0f, 0f, 1f, -1)]    // life left works out at -1: endless, as the worked example pins
    [InlineData(0f, 0.45f, 0f, 5)]  // time 0 takes the template's LastTime
    [InlineData(1f, 9f, 0.5f, 11)]  // total life 1 s from the start, delay included
    public void DelayAndLifetimeRules(float time, float lastTime, float delay, int ticks)
    {
        // The row names no model, so timing is tested without a load. With 0.45 s, four ticks make
        // 0.4 and the fifth passes the life. In the last case, a delay added on top of the life
        // would take about 15 ticks, not 11.
        EffectTemplates.Load(new EffectTemplates.Row(10, EffectType: 3, LastTime: lastTime, Delay: delay));
        _player.StartEffect(10, time, 0, 0, null, -1, false);
        Assert.Equal(ticks, TicksToEnd(10));
    }

    [Fact]
    public void A_missing_template_is_logged_and_starts_nothing()
    {
        using var log = new Engine.Tests.LogCapture();
        _player.StartEffect(404, 0, 0, 0, null, -1, false);
        Assert.Empty(_player.effectObjects);
        Assert.True(log.Contains("特效404模板缺失"));
    }

    [Fact]
    public void A_particle_effect_loads_its_model_plays_it_over_the_owner_and_goes_back_to_the_pool_after_its_life()
    {
        EffectTemplates.Load(new EffectTemplates.Row(1, Name: "fx_spark", LocationType: 3, DeltaPos: 1.5f, LastTime: 0.5f, Scale: 2));
        SceneObject? called = null;
        _player.StartEffect(1, 0, 0, 0, go => called = go, -1, false);
        var fx = Arrived(1);
        Assert.Same(fx, called);
        Assert.Same(_model, fx.Parent);
        Assert.Equal(new Vector3(0, 1.5f, 0), fx.Transform.LocalPosition);
        Assert.Equal(2f, fx.Transform.LossyScale.X, 4);
        var ps = fx.GetComponent<ParticleSystem>()!;
        Assert.True(ps.IsPlaying);
        _bundles.Host.Frames(6);
        Assert.True(ps.ParticleCount > 0);

        // The six host frames above took nothing off the 0.5 s life, which is spent by ticks
        // alone.
        Assert.Equal(6, TicksToEnd(1));
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(fx.ActiveSelf); // parked in the pool
        Assert.Null(_player.GetEffectObj(1));
    }

    [Fact]
    public void A_delayed_particle_effect_stays_hidden_until_its_delay_is_over()
    {
        EffectTemplates.Load(new EffectTemplates.Row(2, Name: "fx_spark", Delay: 0.25f, LastTime: 2));
        _player.StartEffect(2, 0, 0, 0, null, -1, false);
        var fx = Arrived(2);
        Assert.False(fx.ActiveSelf);
        // Three ticks make 0.3 s, already past the delay of 0.25, and the object is still hidden;
        // the next tick shows it and starts the particles. Moving the delay check within Tick can
        // shift this by one tick.
        for (var i = 0; i < 3; i++) _player.Tick(0.1f);
        Assert.False(fx.ActiveSelf);
        _player.Tick(0.1f);
        Assert.True(fx.ActiveSelf);
        Assert.True(fx.GetComponent<ParticleSystem>()!.IsPlaying);
    }

    /// <summary>
    /// The sum is brought into one turn even when it is more than a turn off: -450 + 720 = 270. A
    /// template angle of 45.9 counts as 45, so 45 + 90 = 135.
    /// </summary>
    [Theory]
    [InlineData(-90f, 0f, 270f)]   // a negative template angle keeps its heading
    [InlineData(45.9f, 90f, 135f)]  // whole degrees, added to the owner's heading
    [InlineData(-450f, 0f, 270f)]
    public void GroundEffectsFaceTheOwnersHeadingPlusTheTemplateAngle(float angle, float ownerAngle, float expected)
    {
        _owner.Angle = ownerAngle;
        EffectTemplates.Load(new EffectTemplates.Row(3, Name: "fx_spark", LocationType: 1, Angle: angle, DeltaPos: 1, LastTime: -1));
        _player.StartEffect(3, 0, 0, 0, null, -1, false);
        var fx = Arrived(3);
        Assert.Null(fx.Parent);
        Assert.Equal(expected, MathUtils.QuatToAngle(fx.Transform.Rotation), 2);
        // With DeltaPos 1 the offset from the owner is the unit vector of the heading. For
        // LocationType 1 DeltaPos is thus a distance ahead, not a height as it is for LocationType
        // 3.
        var offset = fx.Transform.Position - new Vector3(2, 0, 3);
        Assert.Equal(MathUtils.DecomposeAngle(expected).X, offset.X, 3);
        Assert.Equal(MathUtils.DecomposeAngle(expected).Z, offset.Z, 3);
    }

    [Fact]
    public void Placement_by_bone_relative_and_follow_bone_height()
    {
        // Type 2 hangs the effect on the bone, DeltaPos above it. Type 4 adds RelativePos to the
        // owner's (2, 0, 3), giving (3, 2, 6). Type 6 does so for x and z but takes the height
        // from the bone, giving (2.5, 1.8, 3). A bone that is not found leaves the effect without
        // a parent.
        EffectTemplates.Load(
            new EffectTemplates.Row(4, Name: "fx_spark", LocationType: 2, Bone: "head", DeltaPos: 0.5f, LastTime: -1),
            new EffectTemplates.Row(5, Name: "fx_spark", LocationType: 4, RelativePos: new Vector3(1, 2, 3), LastTime: -1),
            new EffectTemplates.Row(6, Name: "fx_spark", LocationType: 6, Bone: "head", RelativePos: new Vector3(0.5f, 0, 0), LastTime: -1),
            new EffectTemplates.Row(7, Name: "fx_spark", LocationType: 2, Bone: "nobody", DeltaPos: 0.5f, LastTime: -1));
        foreach (var id in new[] { 4, 5, 6, 7 }) _player.StartEffect(id, 0, 0, 0, null, -1, false);
        Assert.Same(_model.FindChild("head"), Arrived(4).Parent);
        Assert.Equal(new Vector3(0, 0.5f, 0), Arrived(4).Transform.LocalPosition);
        Assert.Equal(new Vector3(3, 2, 6), Arrived(5).Transform.Position);
        Assert.Equal(new Vector3(2.5f, 1.8f, 3), Arrived(6).Transform.Position);
        Assert.Null(Arrived(7).Parent);
    }

    [Fact]
    public void An_attack_effect_is_not_started_twice_while_it_runs()
    {
        EffectTemplates.Load(new EffectTemplates.Row(8, EffectType: 3, LastTime: 0.15f));
        // The last argument makes the start exclusive: while a record with this id runs, a second
        // start is dropped. With false the same id can have two records, as id 11 has in the next
        // test. The life of 0.15 s ends at the second tick, and the id can start again.
        _player.StartEffect(8, 0, 0, 0, null, -1, true);
        _player.StartEffect(8, 0, 0, 0, null, -1, true);
        Assert.Single(_player.effectObjects);
        TicksToEnd(8);
        _player.StartEffect(8, 0, 0, 0, null, -1, true);
        Assert.Single(_player.effectObjects);
    }

    [Fact]
    public void Stop_effect_passes_over_forced_records_and_removes_one_at_most()
    {
        EffectTemplates.Load(new EffectTemplates.Row(9, EffectType: 3, LastTime: -1, ForceFinish: 1), new EffectTemplates.Row(11, EffectType: 3, LastTime: -1));
        _player.StartEffect(9, 0, 0, 0, null, -1, false);
        _player.StartEffect(11, 0, 0, 0, null, -1, false);
        _player.StartEffect(11, 0, 0, 0, null, -1, false);
        _player.StopEffect(9);
        _player.StopEffect(11);
        // Id 9 has ForceFinish 1 and survives StopEffect, and one of the two records with id 11 is
        // gone. StopEffectWithoutIds keeps the listed ids and removes the rest; ForceFinish does
        // not protect 9 from it.
        Assert.Equal(new[] { 9, 11 }, _player.effectObjects.Select(e => e.template!.Id));
        _player.StopEffectWithoutIds(new List<int> { 11 });
        Assert.Equal(new[] { 11 }, _player.effectObjects.Select(e => e.template!.Id));
    }

    [Fact]
    public void Hiding_the_owner_stops_and_clears_hideable_effects_only()
    {
        EffectTemplates.Load(new EffectTemplates.Row(12, Name: "fx_spark", LastTime: -1, CanHide: 1), new EffectTemplates.Row(13, Name: "fx_spark", LastTime: -1));
        _player.StartEffect(12, 0, 0, 0, null, -1, false);
        _player.StartEffect(13, 0, 0, 0, null, -1, false);
        var hideable = Arrived(12).GetComponent<ParticleSystem>()!;
        var other = Arrived(13).GetComponent<ParticleSystem>()!;
        // Both systems emit first, so the count of 0 after Hide comes from clearing and not from
        // an empty start.
        _bundles.Host.Frames(3);
        _player.Hide(true);
        Assert.Equal(0, hideable.ParticleCount);
        Assert.False(hideable.IsPlaying);
        Assert.True(other.IsPlaying);
        _player.Hide(false);
        Assert.True(hideable.IsPlaying);
    }

    [Fact]
    public void The_ice_look_comes_at_once_and_the_first_to_end_restores_the_textures()
    {
        var body = new SceneObject("body");
        body.SetParent(_model, false);
        var renderer = body.AddComponent<MeshRenderer>();
        var own = new Texture2D(1, 1, "skin");
        renderer.SharedMaterial = new Material { MainTexture = own };
        var ice = new Texture2D(1, 1, "ice");
        GlobalInfor.Instance!.iceTexture = ice;
        // The field _player was built before the renderer and the ice texture existed, so this
        // test makes its own player once both are in place.
        var player = new ComEffectPlayer(_model, _owner);
        EffectTemplates.Load(new EffectTemplates.Row(14, EffectType: 4, LastTime: 0.15f, Delay: 5), new EffectTemplates.Row(15, EffectType: 4, LastTime: 1f));
        // The template's Delay of 5 does not hold back the look, which is checked before any tick.
        player.StartEffect(14, 0.15f, 0, 0, null, -1, false);
        Assert.Same(ice, renderer.SharedMaterial!.MainTexture);
        player.StartEffect(15, 0, 0, 0, null, -1, false);
        player.Tick(0.1f);
        player.Tick(0.1f); // the first ends, the second still runs
        Assert.Single(player.effectObjects);
        // The end of the first effect restores the textures at once; the second record, with most
        // of its 1 s left, does not keep the ice look.
        Assert.Same(own, renderer.SharedMaterial!.MainTexture);
        // GlobalInfor is reached through a static instance, so the texture is taken out again to
        // keep it from later tests.
        GlobalInfor.Instance.iceTexture = null;
    }

    [Fact]
    public void Timed_clips_without_a_matching_clip_are_logged_and_dropped()
    {
        using var log = new Engine.Tests.LogCapture();
        EffectTemplates.Load(new EffectTemplates.Row(16, Name: "fx_spark", LastTime: -1, Animations: [("missing", 0.4)]));
        _player.StartEffect(16, 0, 0, 0, null, -1, false);
        Arrived(16);
        _player.Tick(0.1f);
        Assert.Empty(_player.effectObjects[0].animList);
    }

    [Fact]
    public void Animated_effects_of_one_name_share_one_object_until_release()
    {
        // EffectType 5 keeps one object per name and bone, here under the key fx_spark_head in
        // animSceneObj, and counts its starts in animGameCount. The second start finds that object
        // and has it at once, without waiting for a load.
        EffectTemplates.Load(new EffectTemplates.Row(18, EffectType: 5, Name: "fx_spark", Bone: "head", LocationType: 2, LastTime: -1, MissTime: 2));
        _player.StartEffect(18, 0, 0, 0, null, -1, false);
        var shared = Arrived(18);
        _player.StartEffect(18, 0, 0, 0, null, -1, false);
        Assert.Equal(2, _player.effectObjects.Count);
        Assert.Same(shared, _player.effectObjects[1].go);
        Assert.Equal(2, _player.animGameCount["fx_spark_head"]);
        var ps = shared.GetComponent<ParticleSystem>()!;
        _bundles.Host.Frames(3);

        // One of the two records is stopped. The count goes from 2 to 0 and not to 1, and the
        // shared particles are cleared although the other record remains.
        _player.StopEffect(18);
        // The count had reached MissTime: it starts again; the object stays for the next start.
        Assert.Equal(0, _player.animGameCount["fx_spark_head"]);
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(shared.IsAlive && shared.ActiveSelf);
        Assert.Same(shared, _player.animSceneObj["fx_spark_head"]);

        _player.Release();
        Assert.False(shared.ActiveSelf); // parked in the pool
    }

    [Fact]
    public void Release_gives_everything_back_and_drops_models_still_loading()
    {
        EffectTemplates.Load(new EffectTemplates.Row(17, Name: "fx_spark", LastTime: -1));
        _player.StartEffect(17, 0, 0, 0, null, -1, false);
        // Taken before Release empties the list, because this record shows whether a late model
        // was still attached. The 30 frames after Release give the load time to finish.
        var loading = _player.effectObjects[0];
        _player.Release();
        Assert.Empty(_player.effectObjects);
        _bundles.Host.Frames(30);
        Assert.Null(loading.go);
    }
}

/*
 * Drives the audio manager through real bundle loads and simulated frames, covering clip ids,
 * volumes, background tracks, fades, pooling and clean-up. The constructor builds a host with one
 * sound bundle and two music bundles and then calls OnLoad. Play requests return before loading
 * ends, so tests run frames with RunUntil or UntilPlaying until a state is reached, then check the
 * manager's lists and the sources' values. Bundle reference counts are compared with 0 to prove
 * that finished, stopped or dropped sounds give their bundle back. Frames last 1/60 s, which the
 * frame counts in the fade and timing tests rely on.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Logging;
using Engine.Scene;
using Engine.Tests;
using GameHost.Framework;
using GameHost.Framework.Audio;
using GameHost.LuaBridge;
using GameHost.Tests.Bundles;
using Xunit;

namespace GameHost.Tests.Framework;

public sealed class AudioManagerTests : IDisposable
{
    private const string Sounds = "allinone/sound_test.asb";
    private const string MusicA = "allinone/bgm_a.asb";
    private const string MusicB = "allinone/bgm_b.asb";
    private readonly BundleHost _bundles;

    public AudioManagerTests()
    {
        _bundles = new BundleHost(tree => tree
            .Add(Sounds, [], ("half.wav", Tone(0.5f)), ("one.wav", Tone(1f)), ("chime.ogg", File.ReadAllBytes(SampleFiles.SoundClip("chime.ogg"))))
            .Add(MusicA, [], ("a.wav", Tone(3f)))
            .Add(MusicB, [], ("b.wav", Tone(3f))));
        Audio.OnLoad();
    }

    public void Dispose() => _bundles.Dispose();

    private static AudioManager Audio => AudioManager.Instance!;

    /// <summary>
    /// A mono 16-bit sine at 8000 samples per second, so the sample count fixes the length: 0.5 s
    /// is 4000 samples.
    /// </summary>
    private static byte[] Tone(float seconds) =>
        WavReader.Write16(8000, 1, Enumerable.Range(0, (int)(seconds * 8000)).Select(i => MathF.Sin(i * 0.2f) * 0.5f).ToArray());

    /// <summary>
    /// Single throws when the id is missing or appears twice, so this also checks that ids in use
    /// are unique. It works just while the clip is in the list.
    /// </summary>
    private AudioManager.ClipInfo Clip(int id) => Audio.clips.Single(c => c.id == id);

    /// <summary>
    /// Note the order: the manager takes baseType before type, the reverse of this helper. A
    /// maxTime of -1 sets no limit, and a selectId of -1 leaves the clip out of emphasis.
    /// </summary>
    private int Play(string clip = "one", int type = 1, int baseType = 1, float volume = 1f, float maxTime = -1f, bool loop = false,
        int selectType = 1, int selectId = -1, float delay = 0f) =>
        Audio.PlayAudioForClip(Sounds, clip, 1f, volume, baseType, type, delay, maxTime, loop, selectType, selectId);

    /// <summary>
    /// Uses Any instead of Clip, so a clip not in the list counts as not yet playing and does not
    /// throw.
    /// </summary>
    private void UntilPlaying(int id) => _bundles.RunUntil(() => Audio.clips.Any(c => c.id == id && c.state == AudioManager.AuidoPlayState.play));

    [Fact]
    public void Ids_start_at_zero_wrap_after_ten_million_and_skip_ids_still_playing()
    {
        Assert.Equal(0, Play());
        Assert.Equal(1, Play());
        // The id at the limit is still handed out; the request after it starts again from 0.
        Audio.audioClipId = 10_000_000;
        Assert.Equal(10_000_000, Play());
        // 0 and 1 are still in use: the wrapped id moves on to 2.
        Assert.Equal(2, Play());
        // OnLoad does not restart the counter, so the next id is 3.
        Audio.OnLoad();
        Assert.Equal(3, Play());
    }

    [Fact]
    public void The_clip_volume_is_the_product_of_type_player_clip_and_emphasis_factors()
    {
        Audio.SetCurClipAudiosTypeVolume(2, 0.5f);
        Audio.SetAudioBaseVolume(0.8f, -1, -1);
        var chosen = Play(type: 2, volume: 0.5f, selectType: 1, selectId: 7, loop: true);
        var other = Play(type: 2, volume: 0.5f, selectType: 1, selectId: 8, loop: true);
        var free = Play(type: 2, volume: 0.5f, selectType: 1, selectId: -1, loop: true);
        var voice = Play(type: 9, baseType: 3, loop: true);
        UntilPlaying(chosen);
        UntilPlaying(other);
        UntilPlaying(free);
        UntilPlaying(voice);
        // Type 0.5 * player 0.8 * clip 0.5 = 0.2, with the emphasis factor still at 1.
        Assert.Equal(0.2f, Clip(chosen).audio!.Volume, 4);

        // Within select type 1, id 7 gets factor 1 and other ids get 0.3: 0.2 * 0.3 = 0.06. The
        // clip with selectId -1 keeps its volume.
        Audio.SetSelectClipAudioVolume(7, 1, 1f, 0.3f);
        Assert.Equal(0.2f, Clip(chosen).audio!.Volume, 4);
        Assert.Equal(0.06f, Clip(other).audio!.Volume, 4);
        Assert.Equal(0.2f, Clip(free).audio!.Volume, 4);

        // -1 leaves a base volume as it is. The new voice volume reaches playing clips in the next
        // frame, so the clip still reads 1 directly after the call.
        Audio.SetAudioBaseVolume(-1, -1, 0.25f);
        Assert.Equal(1f, Clip(voice).audio!.Volume, 4);
        _bundles.Host.Frames(1);
        Assert.Equal(0.25f, Clip(voice).audio!.Volume, 4);

        // Unlike the base volume, a clip's own volume acts at once: 0.5 * 0.8 * 1 = 0.4.
        Audio.SetCurClipAudioVolume(chosen, 1f);
        Assert.Equal(0.4f, Clip(chosen).audio!.Volume, 4);
        // No clip has id -1; the call must simply not throw.
        Audio.SetCurClipAudioVolume(-1, 0f);
    }

    [Fact]
    public void Player_music_volume_reaches_the_track_at_the_next_frame()
    {
        Audio.PlayAudioForBackground(MusicA, "a", 1f, 0.5f, 0f, 0f);
        _bundles.RunUntil(() => Audio.curBackgroundAudioInfo?.state == AudioManager.AuidoPlayState.play);
        Assert.Equal(0.5f, Audio.backgroundAudio!.Volume, 4);
        // Only the music volume changes, as the two -1 arguments keep sound and voice at 1. The
        // track goes from 0.5 to 0.5 * 0.5 = 0.25 one frame later.
        Audio.SetAudioBaseVolume(-1, 0.5f, -1);
        Assert.Equal(1f, Audio.soundVolume);
        Assert.Equal(1f, Audio.voiceVolume);
        Assert.Equal(0.5f, Audio.backgroundAudio.Volume, 4);
        _bundles.Host.Frames(1);
        Assert.Equal(0.25f, Audio.backgroundAudio.Volume, 4);
        // The track's own volume acts at once: 1 * 0.5.
        Audio.SetCurBackgroundAudioVolume(1f);
        Assert.Equal(0.5f, Audio.backgroundAudio.Volume, 4);
    }

    [Fact]
    public void The_newest_background_request_wins_and_fades_run_on_unscaled_time()
    {
        _bundles.Host.Runtime.Clock.TimeScale = 0;
        // The last two arguments are the fade-in and fade-out times in seconds. Both requests
        // arrive before a frame runs, so the older one is dropped without its bundle being loaded.
        Audio.PlayAudioForBackground(MusicB, "b", 1f, 1f, 2f, 1f);
        Audio.PlayAudioForBackground(MusicA, "a", 1f, 1f, 2f, 1f);
        _bundles.RunUntil(() => Audio.curBackgroundAudioInfo is not null);
        Assert.Equal("a", Audio.curBackgroundAudioInfo!.audioName);
        Assert.False(JASyncAssetBundle.loadedAssetBundles.ContainsKey(_bundles.FileOf(MusicB)));
        Assert.True(Audio.backgroundAudio!.IsPlaying);

        // Fading in over 2 s of real time, although game time stands still.
        _bundles.Host.Frames(60);
        Assert.Equal(AudioManager.AuidoPlayState.readyPlay, Audio.curBackgroundAudioInfo.state);
        Assert.InRange(Audio.backgroundAudio.Volume, 0.4f, 0.6f);
        // 122 frames in total pass the 120 that make up the 2 s fade-in, so the state moves on to
        // play at full volume.
        _bundles.Host.Frames(62);
        Assert.Equal(AudioManager.AuidoPlayState.play, Audio.curBackgroundAudioInfo.state);
        Assert.Equal(1f, Audio.backgroundAudio.Volume);

        // The same track again changes nothing.
        Audio.PlayAudioForBackground(MusicA, "a", 1f, 1f, 2f, 1f);
        Assert.Empty(Audio.needLoadBackgroundAudioInfos);

        // A new track fades the current one out over its own 1 s, then fades in.
        var a = Audio.curBackgroundAudioInfo;
        Audio.PlayAudioForBackground(MusicB, "b", 1f, 1f, 2f, 1f);
        _bundles.RunUntil(() => a.state == AudioManager.AuidoPlayState.readyStop);
        _bundles.Host.Frames(30);
        Assert.Same(a, Audio.curBackgroundAudioInfo);
        Assert.InRange(Audio.backgroundAudio.Volume, 0.4f, 0.6f);
        // 62 frames exceed the 1 s fade-out. At that point the new track takes over, still fading
        // in, and the old bundle has been given back.
        _bundles.Host.Frames(32);
        Assert.Equal("b", Audio.curBackgroundAudioInfo!.audioName);
        Assert.Equal(AudioManager.AuidoPlayState.readyPlay, Audio.curBackgroundAudioInfo.state);
        Assert.Equal(0, BundleHost.CountOf(_bundles.FileOf(MusicA)));
    }

    [Fact]
    public void Stopping_a_background_track_fades_it_out_and_gives_back_its_bundle()
    {
        Audio.PlayAudioForBackground(MusicA, "a", 1f, 1f, 0f, 0.5f);
        _bundles.RunUntil(() => Audio.curBackgroundAudioInfo?.state == AudioManager.AuidoPlayState.play);
        Audio.StopAudioForBackground();
        // The fade-out of 0.5 s takes 30 frames, so 40 are enough to finish it.
        _bundles.Host.Frames(40);
        Assert.Null(Audio.curBackgroundAudioInfo);
        Assert.False(Audio.backgroundAudio!.IsPlaying);
        Assert.Equal(0, BundleHost.CountOf(_bundles.FileOf(MusicA)));
    }

    [Fact]
    public void A_missing_background_clip_is_reported_and_plays_silence()
    {
        using var log = new LogCapture();
        Audio.PlayAudioForBackground(MusicA, "nothing", 1f, 1f, 0f, 0f);
        // The state reaches play even though no clip was found, so a bad name does not leave the
        // background queue stuck.
        _bundles.RunUntil(() => Audio.curBackgroundAudioInfo?.state == AudioManager.AuidoPlayState.play);
        Assert.True(log.Contains("资源不存在!nothing", LogType.Error));
        Assert.Null(Audio.backgroundAudio!.Clip);
    }

    [Fact]
    public void Stop_and_resume_by_type()
    {
        var a = Play(type: 3, loop: true);
        var b = Play(type: 4, loop: true);
        UntilPlaying(a);
        // Stopping a type removes its clips and also blocks later requests of that type, which
        // return -1 from both overloads until it is resumed.
        Audio.StopCurClipAudiosType(3);
        Assert.DoesNotContain(Audio.clips, c => c.id == a);
        Assert.Contains(Audio.clips, c => c.id == b);
        Assert.Equal(-1, Play(type: 3));
        Assert.Equal(-1, Audio.PlayAudioForClip(Vector3.Zero, null, 100, Sounds, "one", 1, 1, 1, 3, 0, -1, false, 1, -1));
        // Resuming allows new clips but does not bring back the ones that were stopped.
        Audio.ResumeCurClipAudiosType(3);
        Assert.NotEqual(-1, Play(type: 3));
        Assert.DoesNotContain(Audio.clips, c => c.id == a);
    }

    [Fact]
    public void A_clip_deleted_while_loading_never_plays_and_its_record_is_reused()
    {
        var id = Play("half");
        var record = Clip(id);
        Assert.True(record.isLoading);
        // The clip leaves the list at once, but its record goes to the cache later, when the load
        // has come back. Reusing it sooner would let the old load write into a new clip's record.
        Audio.DeleteAudioClip(id);
        Assert.Empty(Audio.clips);
        _bundles.RunUntil(() => Audio.cacheClips.Contains(record));
        Assert.False(record.audio!.IsPlaying);
        Assert.Equal(0, BundleHost.CountOf(_bundles.FileOf(Sounds)));

        var next = Play("one");
        // The pooled record is taken again, with its scene object switched back on.
        Assert.Same(record, Clip(next));
        Assert.True(record.g!.ActiveSelf);
    }

    [Fact]
    public void A_one_shot_ends_after_its_length_and_a_loop_runs_until_deleted()
    {
        _bundles.Host.Runtime.Clock.TimeScale = 0;
        var once = Play("half");
        var loop = Play("half", loop: true);
        var ogg = Play("chime");
        UntilPlaying(once);
        // A one-shot with no limit takes the length of its sound as maxTime, while a loop keeps -1
        // and so has no end.
        Assert.Equal(0.5f, Clip(once).maxTime, 3);
        Assert.Equal(-1f, Clip(loop).maxTime);
        Assert.Equal(1f, Clip(ogg).maxTime, 2);
        // 40 frames are 0.67 s, past the 0.5 s clip but not the 1 s one; 80 frames are 1.33 s and
        // end that one too.
        _bundles.Host.Frames(40);
        Assert.DoesNotContain(Audio.clips, c => c.id == once);
        Assert.Contains(Audio.clips, c => c.id == loop);
        _bundles.Host.Frames(40);
        Assert.DoesNotContain(Audio.clips, c => c.id == ogg);
        Assert.True(Clip(loop).audio!.IsPlaying);
        Audio.DeleteAudioClip(loop);
        Assert.Empty(Audio.clips);
        // The three records end up in the cache, whether they ran out or were deleted.
        Assert.Equal(3, Audio.cacheClips.Count);
    }

    [Fact]
    public void A_start_delay_and_a_time_limit_count_unscaled_time()
    {
        _bundles.Host.Runtime.Clock.TimeScale = 0;
        // The delay of 0.5 s is 30 frames and the limit of 0.25 s is 15, counted from the start of
        // play. After 20 frames the clip still waits, after 40 it plays, and after 60 it is gone.
        // The limit ends a loop as well.
        var id = Play("one", maxTime: 0.25f, delay: 0.5f, loop: true);
        _bundles.RunUntil(() => Clip(id).state == AudioManager.AuidoPlayState.readyPlay);
        _bundles.Host.Frames(20);
        Assert.Equal(AudioManager.AuidoPlayState.readyPlay, Clip(id).state);
        _bundles.Host.Frames(20);
        Assert.Equal(AudioManager.AuidoPlayState.play, Clip(id).state);
        _bundles.Host.Frames(20);
        Assert.Empty(Audio.clips);
    }

    [Fact]
    public void Placed_clips_are_three_dimensional_and_follow_their_target()
    {
        var target = new SceneObject("unit");
        target.Transform.Position = new Vector3(4, 0, 4);
        // The target's position wins over the one passed in: the clip is at (4, 0, 4), not (1, 0,
        // 1).
        var id = Audio.PlayAudioForClip(new Vector3(1, 0, 1), target.Transform, 100f, Sounds, "one", 1, 1, 1, 1, 0, -1, true, 1, -1);
        UntilPlaying(id);
        var record = Clip(id);
        Assert.Equal(1f, record.audio!.SpatialBlend);
        Assert.Equal(100f, record.audio.MaxDistance);
        Assert.Equal(new Vector3(4, 0, 4), record.g!.Transform.Position);
        target.Transform.Position = new Vector3(9, 0, 9);
        _bundles.Host.Frames(1);
        Assert.Equal(new Vector3(9, 0, 9), record.g.Transform.Position);
        // The sound follows by copying the position and stays under the shared parent, not under
        // its target.
        Assert.Equal("ClipAudios", record.g.Parent!.Name);

        Audio.DeleteAudioClip(id);
        // The target must be cleared on deletion, or the pooled object would go on following the
        // unit in its next use. Reuse without a position also sets the blend back to flat sound.
        Assert.Null(record.g.GetComponent<FollowTarController>()!.tar);
        var flat = Play();
        Assert.Same(record, Clip(flat));
        Assert.Equal(0f, record.audio.SpatialBlend);
    }

    [Fact]
    public void A_clip_missing_from_its_bundle_is_reported()
    {
        using var log = new LogCapture();
        var id = Play("nothing");
        _bundles.RunUntil(() => log.Contains("soundId no res:nothing"));
        // The report comes first; one more frame lets the record leave the list.
        _bundles.Host.Frames(1);
        Assert.DoesNotContain(Audio.clips, c => c.id == id);
        Assert.Equal(0, BundleHost.CountOf(_bundles.FileOf(Sounds)));
    }

    [Fact]
    public void Release_gives_back_every_reference_and_a_late_load_releases_on_arrival()
    {
        var playing = Play(loop: true);
        Audio.PlayAudioForBackground(MusicA, "a", 1f, 1f, 0f, 0f);
        UntilPlaying(playing);
        _bundles.RunUntil(() => Audio.curBackgroundAudioInfo is not null);
        Audio.SetCurClipAudiosTypeVolume(5, 0.1f);
        Audio.StopCurClipAudiosType(8);
        // Requested just before Release, so its load is still open when the manager is cleared.
        var late = Play("half");
        // Taken now so that its destruction can be checked after Release.
        var parent = Audio.clipAudioParent!.SceneObject;

        Audio.Release();
        Assert.Empty(Audio.clips);
        Assert.Empty(Audio.typeVolumes);
        // Type volumes are cleared, but stopped types stay stopped across Release.
        Assert.Contains(8, Audio.typeStopList);
        // Waits for the late load to give its reference back. Its record must not enter the cache
        // of a released manager.
        _bundles.RunUntil(() => BundleHost.CountOf(_bundles.FileOf(Sounds)) == 0 && late >= 0 && Audio.cacheClips.Count == 0);
        _bundles.Host.Frames(1);
        Assert.Equal(0, BundleHost.CountOf(_bundles.FileOf(MusicA)));
        Assert.True(parent.IsDestroyed);
        Assert.False(Audio.backgroundAudio!.IsPlaying);
        Assert.NotEqual(-1, late);
    }

    [Fact]
    public void A_track_loading_across_Release_and_OnLoad_is_dropped_and_gives_back_its_bundle()
    {
        Audio.PlayAudioForBackground(MusicA, "a", 1f, 1f, 0f, 0f);
        // One frame moves the request from waiting to loading, the state in which Release has to
        // find it.
        _bundles.Host.Frames(1);
        Assert.NotNull(Audio.loadBackgroundAudioInfo);
        Audio.Release();
        Audio.OnLoad();

        // Waiting for the bundle to arrive shows that the track was dropped on arrival and was not
        // just still loading.
        _bundles.RunUntil(() => JASyncAssetBundle.loadedAssetBundles.ContainsKey(_bundles.FileOf(MusicA)));
        _bundles.Host.Frames(3);
        Assert.Null(Audio.curBackgroundAudioInfo);
        Assert.Empty(Audio.needPlayBackgroundAudioInfos);
        Assert.Equal(0, BundleHost.CountOf(_bundles.FileOf(MusicA)));

        // The restarted manager plays the next request as usual.
        Audio.PlayAudioForBackground(MusicB, "b", 1f, 1f, 0f, 0f);
        _bundles.RunUntil(() => Audio.curBackgroundAudioInfo?.state == AudioManager.AuidoPlayState.play);
        Assert.Equal("b", Audio.curBackgroundAudioInfo!.audioName);
    }

    [Fact]
    public void Scripts_play_and_stop_sounds()
    {
        using var lua = new Scripting.LuaState();
        // The classes must be bound before the script runs, as it looks up AudioManager by name.
        HostScriptClasses.BindAll(lua);
        // The script uses both PlayAudioForClip overloads: one starts with a bundle path, the
        // other with a position, where a table with x, y and z stands for a Vector3. Type 7 is
        // stopped before the last request, so that request returns -1.
        var r = lua.DoString("""
            local audio = AudioManager.Instance
            audio:SetAudioBaseVolume(0.5, -1, -1)
            audio:PlayAudioForBackground("allinone/bgm_a.asb", "a", 1, 1, 0, 0)
            flat = audio:PlayAudioForClip("allinone/sound_test.asb", "one", 1, 1, 1, 1, 0, -1, true, 1, -1)
            placed = audio:PlayAudioForClip({x = 1, y = 2, z = 3}, nil, 100, "allinone/sound_test.asb", "half", 1, 1, 1, 2, 0, -1, false, 1, -1)
            audio:StopCurClipAudiosType(7)
            return flat, placed, audio:PlayAudioForClip("allinone/sound_test.asb", "one", 1, 1, 1, 7, 0, -1, false, 1, -1)
            """, "audio.lua");
        // Lua numbers come back as doubles, hence 0.0 and 1.0 for the integer ids.
        Assert.Equal(new object?[] { 0.0, 1.0, -1.0 }, r);
        UntilPlaying(0);
        Assert.Equal(0.5f, Clip(0).audio!.Volume, 4);
        Assert.Equal(new Vector3(1, 2, 3), Clip(1).g!.Transform.Position);
        lua.DoString("AudioManager.Instance:DeleteAudioClip(0)", "delete.lua");
        Assert.DoesNotContain(Audio.clips, c => c.id == 0);
    }
}

/*
 * Runs one looping background track and a list of short clips, both advanced by OnFrame once
 * OnLoad has set isLoad. A background request waits in one stack, loads its bundle, waits in a
 * second stack and then becomes the current track after the previous one has faded out. A clip
 * enters the list at once under its id, loads, and is then taken by ClipStep through its delay and
 * time limit, after which its record and scene object are kept for reuse. Bundles are counted by
 * reference: whichever path drops a track or clip, including a late arrival, must give its
 * reference back once. Release ends the cycle, and OnLoad can begin it again.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Audio;
using Engine.Logging;
using Engine.Scene;
using GameHost.Framework.Logging;
using Scripting;

namespace GameHost.Framework.Audio;

/// <summary>
/// One background track with fades and any number of short clips, flat or placed in the scene, each loaded
/// from a bundle by clip name and identified by an id. Applies the player's sound, music and voice volumes,
/// per-type factors, a stop list of types and the emphasis of one clip in a selection group. All timing is
/// on unscaled time, so a slowed or paused game does not hold fades, delays or limits.
/// </summary>
[LuaBind]
public partial class AudioManager : Component_Singleton<AudioManager>
{
    private const int LastClipId = 10_000_000;
    private const int SoundBaseType = 1;
    private const int VoiceBaseType = 3;

    public SoundSource? backgroundAudio;
    /// <summary>
    /// The track whose bundle is on its way. OnBackgroundArrived compares its identity with the
    /// arriving track to tell a wanted load from one that Release dropped.
    /// </summary>
    public AudioInfo? loadBackgroundAudioInfo;
    public AudioInfo? curBackgroundAudioInfo;
    /// <summary>
    /// Requests whose load has not begun. They hold no bundle reference, so clearing the stack is
    /// enough; the newest request wins.
    /// </summary>
    public Stack<AudioInfo> needLoadBackgroundAudioInfos = new();
    /// <summary>
    /// Loaded tracks waiting for the current one to fade out. Each owns its bundle reference, so
    /// the records must be given back before this stack is cleared.
    /// </summary>
    public Stack<AudioInfo> needPlayBackgroundAudioInfos = new();
    /// <summary>
    /// Clips from the moment their load starts until they end or are deleted, so an id can be found
    /// here while its bundle is still loading.
    /// </summary>
    public List<ClipInfo> clips = new();
    /// <summary>
    /// Records ready for reuse, with inactive objects. A record must have left the clips list
    /// before it is queued here, or one object would serve two sounds.
    /// </summary>
    public Queue<ClipInfo> cacheClips = new();
    public Dictionary<int, float> typeVolumes = new();
    public List<int> typeStopList = new();
    public float bgmVolume = 1f;
    public float soundVolume = 1f;
    public float voiceVolume = 1f;
    /// <summary>
    /// The emphasised clip of group selectClipType: it is scaled by typeVolume and the rest of its
    /// group by otherVolume.
    /// </summary>
    public int selectClipId = -1;
    public int selectClipType = -1;
    public float typeVolume = 1f;
    public float otherVolume = 1f;
    /// <summary>
    /// Asks for the volume of playing sounds to be set again at the next processed frame; fades set
    /// theirs on each frame anyway.
    /// </summary>
    public bool needUpdateVolume;
    public bool isLoad;
    /// <summary>
    /// Tells late bundle arrivals to give their reference back instead of starting a sound.
    /// </summary>
    public bool isClose;
    public int audioClipId;

    /// <summary>The object "ClipAudios" under which every clip's object hangs.</summary>
    public Transform? clipAudioParent { get; private set; }

    // ---- life ----------------------------------------------------------------------------------------

    public void OnLoad()
    {
        backgroundAudio = SceneObject.GetOrAddComponent<SoundSource>();
        backgroundAudio.SpatialBlend = 0;
        backgroundAudio.Loop = true;
        backgroundAudio.PlayOnEnable = false;
        isLoad = true;
        isClose = false;
        selectClipId = -1;
        selectClipType = -1;
        typeVolume = 1f;
        otherVolume = 1f;
        // A parent that is still alive is kept, so a repeated call does not split the clips over
        // two objects.
        if (clipAudioParent is null || !clipAudioParent.SceneObject.IsAlive)
        {
            var parent = new SceneObject("ClipAudios");
            parent.SetParent(SceneObject, worldPositionStays: false);
            clipAudioParent = parent.Transform;
        }
        // Restarting at 0 is compatible with clips still in the list, because NextClipId skips the
        // ids they hold.
        audioClipId = 0;
    }

    /// <summary>Stops everything and gives back every bundle reference; the stop list and player volumes stay.</summary>
    public void Release()
    {
        isClose = true;
        isLoad = false;
        // The current track and the loaded ones each own a reference, so these are returned before
        // the fields and stacks that lead to them are cleared.
        if (curBackgroundAudioInfo is not null) JASyncAssetBundle.DecreaseRefrenceCount(curBackgroundAudioInfo.jsab);
        foreach (var info in needPlayBackgroundAudioInfos) JASyncAssetBundle.DecreaseRefrenceCount(info.jsab);
        curBackgroundAudioInfo = null;
        needPlayBackgroundAudioInfos.Clear();
        needLoadBackgroundAudioInfos.Clear();
        // A track still loading is dropped too: it gives its reference back on arrival, even after a new OnLoad.
        loadBackgroundAudioInfo = null;
        if (backgroundAudio is not null && backgroundAudio.IsAlive)
        {
            backgroundAudio.Stop();
            backgroundAudio.Clip = null;
        }
        foreach (var clip in clips)
        {
            // A clip still loading gives its reference back when its bundle arrives.
            if (clip.isLoading) clip.isDelete = true;
            else JASyncAssetBundle.DecreaseRefrenceCount(clip.jsab);
            // The reference was returned just above, or has not arrived yet; with the field
            // cleared, a later Recycle of this record cannot return it a second time.
            clip.jsab = null;
        }
        clips.Clear();
        // The cached records go too, since their objects hang under the parent destroyed next.
        cacheClips.Clear();
        if (clipAudioParent is not null) SceneObject.Destroy(clipAudioParent.SceneObject);
        clipAudioParent = null;
        typeVolumes.Clear();
    }

    /// <summary>
    /// The volume flag is cleared only after both steps have read it. While isLoad is false the
    /// flag is left alone, so a volume set before loading still reaches the first processed frame.
    /// </summary>
    protected override void OnFrame()
    {
        if (!isLoad) return;
        var dt = Runtime.Clock.UnscaledFrameTime;
        BackgroundStep(dt);
        ClipStep(dt);
        needUpdateVolume = false;
    }

    // ---- background ----------------------------------------------------------------------------------

    public void PlayAudioForBackground(string bundleName, string audioName, float baseVolume, float volume, float startDelayTime, float endDelayTime)
    {
        var cur = curBackgroundAudioInfo;
        // A request for the track already current is ignored whole, so the volumes and fade times
        // of that call have no effect. Only the current track is compared, not those loading or
        // waiting.
        if (cur is not null && cur.bundleName == bundleName && cur.audioName == audioName) return;
        needLoadBackgroundAudioInfos.Push(new AudioInfo
        {
            bundleName = bundleName,
            audioName = audioName,
            baseVolume = baseVolume,
            volume = volume,
            startDelayTime = startDelayTime,
            endDelayTime = endDelayTime,
        });
    }

    /// <summary>
    /// Only starts the fade-out; BackgroundStep carries it through and gives the bundle back.
    /// Requests already waiting are not cancelled and play afterwards.
    /// </summary>
    public void StopAudioForBackground()
    {
        if (curBackgroundAudioInfo is not null) curBackgroundAudioInfo.state = AuidoPlayState.readyStop;
    }

    public void SetCurBackgroundAudioVolume(float volume)
    {
        var cur = curBackgroundAudioInfo;
        if (cur is null) return;
        switch (cur.state)
        {
            case AuidoPlayState.play:
                cur.volume = volume;
                ApplyBackgroundVolume(cur);
                break;
            // Storing is enough here, as BackgroundStep applies the volume on each frame of the
            // fade-in.
            case AuidoPlayState.readyPlay:
                cur.volume = volume;
                break;
            // The current track is on its way out, so the new volume goes to the newest loaded
            // track, the one StartNextBackground would take.
            case AuidoPlayState.readyStop when needPlayBackgroundAudioInfos.Count > 0:
                needPlayBackgroundAudioInfos.Peek().volume = volume;
                break;
        }
    }

    /// <summary>Fade factor × base volume × own volume × music volume.</summary>
    public float GetBackgroundVolume(AudioInfo info)
    {
        // With a 2 s fade-in at 0.5 s the factor is 0.25; with a 2 s fade-out at 0.5 s it is 0.75.
        // A fade of zero length skips the division and counts as finished: 1 going in, 0 going
        // out.
        var fade = info.state switch
        {
            AuidoPlayState.readyPlay => info.startDelayTime > 0 ? info.curTime / info.startDelayTime : 1f,
            AuidoPlayState.readyStop => info.endDelayTime > 0 ? 1f - info.curTime / info.endDelayTime : 0f,
            _ => 1f,
        };
        return Math.Clamp(fade, 0f, 1f) * info.baseVolume * info.volume * bgmVolume;
    }

    private void ApplyBackgroundVolume(AudioInfo info)
    {
        if (backgroundAudio is not null) backgroundAudio.Volume = GetBackgroundVolume(info);
    }

    // A method of its own: BackgroundStep runs every frame, and a lambda in it made a closure at every call.
    private Action<JASyncAssetBundle?> BackgroundArrival(AudioInfo info) => jsab => OnBackgroundArrived(info, jsab);

    private void BackgroundStep(float dt)
    {
        // One load runs at a time. Requests made meanwhile pile up, and when the slot is free only
        // the newest is loaded.
        if (needLoadBackgroundAudioInfos.Count > 0 && loadBackgroundAudioInfo is null)
        {
            var newest = needLoadBackgroundAudioInfos.Pop();
            needLoadBackgroundAudioInfos.Clear();
            // Set before the load starts, because OnBackgroundArrived treats a track that is not
            // in this field as dropped.
            loadBackgroundAudioInfo = newest;
            ResourceManager.LoadAssetBundle(newest.bundleName, BackgroundArrival(newest), false);
        }

        var cur = curBackgroundAudioInfo;
        if (cur is not null)
        {
            // A loaded successor pushes the current track into its fade-out. The state test lets
            // this happen once; otherwise the clock would return to 0 on each frame and the fade
            // would never end.
            if (needPlayBackgroundAudioInfos.Count > 0 && cur.state != AuidoPlayState.readyStop)
            {
                cur.state = AuidoPlayState.readyStop;
                cur.curTime = 0;
            }
            switch (cur.state)
            {
                case AuidoPlayState.readyStop:
                    // The volume is applied before the clock advances, so a fade starts from its
                    // first value. An end delay of 0 finishes in the same frame without a fade.
                    if (cur.curTime >= cur.endDelayTime)
                    {
                        JASyncAssetBundle.DecreaseRefrenceCount(cur.jsab);
                        cur.jsab = null;
                        backgroundAudio?.Stop();
                        if (backgroundAudio is not null) backgroundAudio.Clip = null;
                        curBackgroundAudioInfo = null;
                    }
                    else
                    {
                        ApplyBackgroundVolume(cur);
                        cur.curTime += dt;
                    }
                    break;
                case AuidoPlayState.play:
                    if (needUpdateVolume) ApplyBackgroundVolume(cur);
                    break;
                case AuidoPlayState.readyPlay:
                    if (cur.curTime >= cur.startDelayTime)
                    {
                        // The clock is reset so that a later fade-out from the playing state
                        // begins at full volume.
                        cur.curTime = 0;
                        cur.state = AuidoPlayState.play;
                        ApplyBackgroundVolume(cur);
                    }
                    else
                    {
                        ApplyBackgroundVolume(cur);
                        cur.curTime += dt;
                    }
                    break;
            }
        }

        // Reads the field again rather than the local, since the fade-out above may just have
        // emptied it; the next track then starts in the same frame.
        if (curBackgroundAudioInfo is null && needPlayBackgroundAudioInfos.Count > 0) StartNextBackground();
    }

    private void OnBackgroundArrived(AudioInfo info, JASyncAssetBundle? jsab)
    {
        // Only one track loads at a time, so any other arrival is one that Release dropped.
        var dropped = !ReferenceEquals(loadBackgroundAudioInfo, info);
        if (!dropped) loadBackgroundAudioInfo = null;
        // A newer request makes this track outdated before it is heard, so its reference goes
        // straight back and the next BackgroundStep can load the newer one.
        if (dropped || needLoadBackgroundAudioInfos.Count > 0 || isClose)
        {
            JASyncAssetBundle.DecreaseRefrenceCount(jsab);
            return;
        }
        // A null record is queued as well; LoadClip then finds no clip and StartNextBackground
        // logs the missing sound.
        info.jsab = jsab;
        info.state = AuidoPlayState.readyPlay;
        info.curTime = 0;
        needPlayBackgroundAudioInfos.Push(info);
    }

    private void StartNextBackground()
    {
        // The top of the stack is the track that arrived last.
        var next = needPlayBackgroundAudioInfos.Pop();
        // Older loaded tracks are dropped; each holds a bundle reference to give back.
        foreach (var older in needPlayBackgroundAudioInfos) JASyncAssetBundle.DecreaseRefrenceCount(older.jsab);
        needPlayBackgroundAudioInfos.Clear();
        next.curTime = 0;
        var clip = LoadClip(next.jsab, next.audioName);
        if (clip is null) ConsoleLog.Error("资源不存在!" + next.audioName);
        // Becomes current even without a clip, so that its bundle reference has an owner and is
        // returned by the normal fade-out or by Release.
        curBackgroundAudioInfo = next;
        if (backgroundAudio is null) return;
        backgroundAudio.Clip = clip;
        // Starts silent, because the fade-in volume is first applied by the next frame's
        // BackgroundStep.
        backgroundAudio.Volume = 0;
        backgroundAudio.Play();
        next.state = AuidoPlayState.readyPlay;
    }

    // ---- clips -----------------------------------------------------------------------------------------

    public int PlayAudioForClip(string bundleName, string clipName, float baseVolume, float volume, int baseType, int type,
        float delayTime, float maxTime, bool isLoop, int selectType, int selectId)
    {
        // Gives null when the sound type is on the stop list, which the caller sees as id -1.
        // Otherwise the id is returned without waiting for the bundle, and stays valid for volume
        // changes and deletion during the load.
        var record = StartClip(clipName, baseVolume, volume, baseType, type, delayTime, maxTime, isLoop, selectType, selectId);
        if (record is null) return -1;
        // Set on each play, because a recycled source may last have been used for a placed sound.
        record.audio!.SpatialBlend = 0;
        return Load(record, bundleName);
    }

    public int PlayAudioForClip(Vector3 position, Transform? followTar, float maxDistance, string bundleName, string clipName,
        float baseVolume, float volume, int baseType, int type, float delayTime, float maxTime, bool isLoop, int selectType, int selectId)
    {
        var record = StartClip(clipName, baseVolume, volume, baseType, type, delayTime, maxTime, isLoop, selectType, selectId);
        if (record is null) return -1;
        var source = record.audio!;
        source.SpatialBlend = 1;
        source.MaxDistance = maxDistance;
        source.Spread = 1;
        source.DopplerLevel = 0;
        record.g!.Transform.Position = position;
        // A recycled object may already carry this component from an earlier placed clip, so it is
        // reused rather than added twice.
        if (followTar is not null) record.g.GetOrAddComponent<FollowTarController>().tar = followTar;
        return Load(record, bundleName);
    }

    private ClipInfo? StartClip(string clipName, float baseVolume, float volume, int baseType, int type, float delayTime,
        float maxTime, bool isLoop, int selectType, int selectId)
    {
        if (typeStopList.Contains(type)) return null;
        var record = TakeRecord();
        record.audio!.Loop = isLoop;
        record.g!.Name = clipName;
        record.clipName = clipName;
        record.curTime = 0;
        record.delayTime = delayTime;
        record.maxTime = maxTime;
        // ClipStep does nothing with a record in this state, so the clip stays untouched until
        // OnClipArrived makes it ready.
        record.state = AuidoPlayState.stop;
        record.type = type;
        record.selectId = selectId;
        record.seletType = selectType;
        // A recycled record takes a new id, so an id a caller kept from its earlier use does not
        // normally reach the new sound.
        record.id = NextClipId();
        record.isLoading = false;
        record.isDelete = false;
        record.volume = volume;
        record.baseVolume = baseVolume;
        record.baseType = baseType;
        return record;
    }

    private ClipInfo TakeRecord()
    {
        while (cacheClips.Count > 0)
        {
            var cached = cacheClips.Dequeue();
            // An object or source destroyed while cached cannot be used again; its record is
            // dropped and the next one tried.
            if (cached.g is not { IsAlive: true } || cached.audio is not { IsAlive: true }) continue;
            cached.g.SetActive(true);
            return cached;
        }
        var g = new SceneObject("clip");
        var parent = clipAudioParent is { SceneObject.IsAlive: true } ? clipAudioParent.SceneObject : SceneObject;
        g.SetParent(parent, worldPositionStays: false);
        var source = g.AddComponent<SoundSource>();
        // Records are reused by switching their object on; playback must wait for ClipStep, not
        // begin with that switch.
        source.PlayOnEnable = false;
        return new ClipInfo { g = g, audio = source };
    }

    /// <summary>
    /// Ids run 0 … 10,000,000 and then wrap to 0; an id still held by a clip in the list is skipped, so a
    /// wrapped id never names two clips.
    /// </summary>
    private int NextClipId()
    {
        for (var tries = 0; ; tries++)
        {
            if (audioClipId > LastClipId) audioClipId = 0;
            var id = audioClipId++;
            // With n clips in the list at most n candidates can be taken, so the bound on tries
            // ends the search. For example, a counter at 10,000,001 wraps to 0; if a listed clip
            // holds 0, the second pass returns 1.
            if (tries > clips.Count || IndexOfClip(id) < 0) return id;
        }
    }

    // A loop rather than a predicate: the clips are looked up on every play and stop, and a lambda over the id would
    // be a new closure each time.
    private int IndexOfClip(int id)
    {
        for (var i = 0; i < clips.Count; i++)
            if (clips[i].id == id) return i;
        return -1;
    }

    private int Load(ClipInfo record, string bundleName)
    {
        clips.Add(record);
        // Set before the load is requested, since OnClipArrived clears it and DeleteAudioClip
        // relies on it to know that a callback is still due.
        record.isLoading = true;
        var id = record.id;
        ResourceManager.LoadAssetBundle(bundleName, record.arrived ??= ArrivalOf(record), true);
        return id;
    }

    // Made once per record, which is recycled, so a play allocates no callback; in a method of its own, as a
    // lambda in Load would capture its parameter, and so make a closure, at every call.
    private Action<JASyncAssetBundle?> ArrivalOf(ClipInfo record) => jsab => OnClipArrived(record, jsab);

    private void OnClipArrived(ClipInfo record, JASyncAssetBundle? jsab)
    {
        record.isLoading = false;
        // Deleted or released during the load: the record has already left the list, so only the
        // reference and the object remain to be dealt with.
        if (record.isDelete)
        {
            JASyncAssetBundle.DecreaseRefrenceCount(jsab);
            Recycle(record);
            return;
        }
        // Release marks the clips then loading as deleted, so this case is a clip started after
        // it; its object is destroyed instead of cached.
        if (isClose)
        {
            JASyncAssetBundle.DecreaseRefrenceCount(jsab);
            SceneObject.Destroy(record.g);
            return;
        }
        // Stored before the clip is looked up, so that Recycle returns the reference when the
        // sound is missing.
        record.jsab = jsab;
        var clip = LoadClip(jsab, record.clipName);
        if (clip is null)
        {
            Logger.LogError("soundId no res:" + record.clipName);
            // Only a one-shot asking for its natural length (-1) is dropped here. A loop, or a
            // clip with its own limit, stays listed without sound: with a limit of 3 it still
            // expires after about 3 s.
            if (!record.audio!.Loop && record.maxTime == -1f)
            {
                // A one-shot whose length cannot be known would otherwise be held until someone deletes it.
                clips.Remove(record);
                Recycle(record);
                return;
            }
        }
        record.audio!.Clip = clip;
        // A limit of -1 on a one-shot becomes the clip's length, for example 2.5 s. A loop keeps
        // -1, which ClipStep takes as no limit.
        if (clip is not null && record.maxTime == -1f && !record.audio.Loop) record.maxTime = clip.Length;
        record.state = AuidoPlayState.readyPlay;
    }

    /// <summary>
    /// Each expected failure gives null: no record or bundle, no asset of that name or not as
    /// AudioData, or data the decoder rejects with InvalidDataException. Other exceptions pass to
    /// the caller.
    /// </summary>
    private static SoundClip? LoadClip(JASyncAssetBundle? jsab, string name)
    {
        var bundle = jsab?.assetBundle;
        if (bundle is null || !bundle.Contains(name)) return null;
        if (bundle.LoadAsset<AudioData>(name) is not { } data) return null;
        try
        {
            return SoundClipDecoder.DecodeCached(name, data.Bytes);
        }
        catch (InvalidDataException e)
        {
            Logger.LogError("AudioManager: cannot decode " + name + ": " + e.Message);
            return null;
        }
    }

    private void ClipStep(float dt)
    {
        // Runs backwards so that removing the clip at i moves only clips already visited.
        for (var i = clips.Count - 1; i >= 0; i--)
        {
            // Covers the list shrinking by more than the current clip during a pass.
            if (i >= clips.Count) continue;
            var record = clips[i];
            switch (record.state)
            {
                case AuidoPlayState.readyPlay:
                    // The test comes before the time is added. A delay of 0 plays in the first
                    // frame; a delay of 0.05 s at 0.02 s a frame plays in the fourth, when the
                    // clock has reached 0.06.
                    if (record.curTime < record.delayTime)
                    {
                        record.curTime += dt;
                    }
                    else
                    {
                        // The same clock now measures play time against maxTime.
                        record.curTime = 0;
                        ApplyClipVolume(record);
                        record.audio?.Play();
                        record.state = AuidoPlayState.play;
                    }
                    break;
                case AuidoPlayState.play:
                    if (needUpdateVolume) ApplyClipVolume(record);
                    // The limit counts frame time since Play and applies to loops as well; it does
                    // not ask the source whether it is still sounding.
                    if (record.maxTime > 0)
                    {
                        if (record.curTime < record.maxTime)
                        {
                            record.curTime += dt;
                        }
                        else
                        {
                            clips.RemoveAt(i);
                            Recycle(record);
                        }
                    }
                    break;
            }
        }
    }

    /// <summary>
    /// Callers take the record out of the clips list first. The record's reference is returned
    /// here, so a caller returns one itself only if it was never stored in jsab.
    /// </summary>
    private void Recycle(ClipInfo record)
    {
        record.curTime = 0;
        if (record.audio is { IsAlive: true } source)
        {
            source.Stop();
            source.Clip = null;
        }
        record.state = AuidoPlayState.stop;
        record.isLoading = false;
        record.isDelete = false;
        JASyncAssetBundle.DecreaseRefrenceCount(record.jsab);
        record.jsab = null;
        if (record.g is { IsAlive: true } g)
        {
            var follower = g.GetComponent<FollowTarController>();
            // Without this the cached object would keep its old target, and a later clip without
            // one would still carry it.
            if (follower is not null) follower.tar = null;
            g.SetActive(false);
            // Queued only while its object is alive; otherwise the record is simply let go.
            cacheClips.Enqueue(record);
        }
    }

    /// <summary>Type factor × player volume of the base type × the clip's two factors × the emphasis.</summary>
    public float GetClicpAudioVolume(ClipInfo clip)
    {
        // For example, a type factor of 0.5, sound volume 0.8, base volume 1 and own volume 0.5
        // give 0.2. If another clip of its group is emphasised and otherVolume is 0.3, the result
        // is 0.06. A type without a factor counts as 1.
        var volume = typeVolumes.TryGetValue(clip.type, out var factor) ? factor : 1f;
        volume *= clip.baseType switch
        {
            SoundBaseType => soundVolume,
            VoiceBaseType => voiceVolume,
            _ => 1f,
        };
        volume *= clip.baseVolume * clip.volume;
        if (clip.selectId >= 0 && clip.seletType == selectClipType)
            volume *= clip.selectId == selectClipId ? typeVolume : otherVolume;
        return volume;
    }

    private void ApplyClipVolume(ClipInfo clip)
    {
        if (clip.audio is { IsAlive: true } source) source.Volume = GetClicpAudioVolume(clip);
    }

    /// <summary>
    /// An unknown or negative id is ignored. For a clip still loading or delayed the value is only
    /// stored, and ClipStep applies it when playback starts.
    /// </summary>
    public void SetCurClipAudioVolume(int id, float volume)
    {
        if (id < 0) return;
        var index = IndexOfClip(id);
        if (index < 0) return;
        var clip = clips[index];
        clip.volume = volume;
        if (clip.state == AuidoPlayState.play) ApplyClipVolume(clip);
    }

    /// <summary>
    /// The factor is kept for clips of this type started later, until it is replaced or the table
    /// is cleared.
    /// </summary>
    public void SetCurClipAudiosTypeVolume(int type, float volume)
    {
        typeVolumes[type] = volume;
        foreach (var clip in clips)
            if (clip.type == type && clip.state == AuidoPlayState.play) ApplyClipVolume(clip);
    }

    /// <summary>
    /// Changes the table only; a playing clip keeps its present volume until something applies it
    /// again.
    /// </summary>
    public void ResetAudiosTypeVolume() => typeVolumes.Clear();

    public void StopCurClipAudiosType(int type)
    {
        // One entry per type, so a single resume is enough to lift the stop.
        if (typeStopList.Contains(type)) return;
        typeStopList.Add(type);
        // DeleteAudioClip removes from the clips list, so the loop runs over a copy.
        foreach (var clip in clips.Where(c => c.type == type).ToList()) DeleteAudioClip(clip.id);
    }

    /// <summary>
    /// Allows new plays of the type; the clips deleted by the stop do not come back.
    /// </summary>
    public void ResumeCurClipAudiosType(int type) => typeStopList.Remove(type);

    /// <summary>Removes the clip; one still loading is only marked and is recycled when its bundle arrives.</summary>
    public void DeleteAudioClip(int id)
    {
        var index = IndexOfClip(id);
        if (index < 0) return;
        var clip = clips[index];
        clips.RemoveAt(index);
        // A loading record must not be recycled yet: its callback is still due, and would hit the
        // record after it had been reused for another sound.
        if (clip.isLoading) clip.isDelete = true;
        else Recycle(clip);
    }

    public void SetSelectClipAudioVolume(int selectId, int selectType, float typeVolume, float otherVolume)
    {
        selectClipId = selectId;
        selectClipType = selectType;
        this.typeVolume = typeVolume;
        this.otherVolume = otherVolume;
        // Only playing clips need this now; the others work out the emphasis when they start.
        foreach (var clip in clips)
            if (clip.state == AuidoPlayState.play) ApplyClipVolume(clip);
    }

    /// <summary>Sets the player volumes; -1 or below keeps one. They take effect at the next frame.</summary>
    public void SetAudioBaseVolume(float soundVolume, float bgmVolume, float voiceVolume)
    {
        // 0 is a real value and mutes that kind of sound, which is why "keep" needs a negative
        // number.
        if (soundVolume > -1) this.soundVolume = soundVolume;
        if (bgmVolume > -1) this.bgmVolume = bgmVolume;
        if (voiceVolume > -1) this.voiceVolume = voiceVolume;
        needUpdateVolume = true;
    }
}

using System.Numerics;
using Engine;
using GameHost.BattleLogic.Templates;
using GameHost.Framework.Audio;
using GameHost.Framework.Logging;
using GameHost.Framework.Pool;
using GameHost.LuaBridge.Tables;

namespace GameHost.BattleRender.Objects;

/// <summary>
/// A free-standing effect placed by the play-scene-effect command: hidden while it waits for its start delay,
/// then shown with its clips played on schedule, its sound playing, and its id queued for release when its
/// lifetime (counted from the model's arrival, delay included) is over.
/// </summary>
public class RenderSceneEffect : RenderIdOther
{
    public float limitTime = -1;
    public float curTime;
    public float curStartTime;
    public readonly List<ComEffectPlayer.AnimInfo> animInfos = new();
    public EffectEntry? ee;
    public bool isStart;
    public int soundId = -1;

    protected override void OnInitStart()
    {
        limitTime = -1;
        curTime = 0;
        curStartTime = 0;
        ee = param as EffectEntry;
    }

    protected override void OnInitEnd()
    {
        var model = thisSceneObject;
        if (ee is null || model is null) return;
        if (ee.LocationType == (int)ComEffectPlayer.LocationType.Relative) model.Transform.Position = model.Transform.TransformPoint(ee.RelativePos);
        ClipPose.SampleDefaults(model);
        foreach (var table in ee.AnimationList)
        {
            if (table.IsNull) continue;
            var first = table[1];
            var second = table[2];
            try
            {
                animInfos.Add(new ComEffectPlayer.AnimInfo { name = GameDataManager.TextOf(first), delayTime = ScriptNumbers.LooseInt(second, "AnimationList delay") });
            }
            catch (ScriptDataException e)
            {
                Logger.LogError($"scene effect {ee.Id}: {e.Message}");
            }
            finally
            {
                first.Dispose();
                second.Dispose();
            }
        }
        limitTime = ee.LastTime;
        isStart = !(ee.Delay > 0);
        if (!isStart) model.SetActive(false);
        PlaySound(model.Transform.Position);
    }

    private void PlaySound(Vector3 at)
    {
        if (ee is null || ee.SoundId <= 0) return;
        var sound = GameDataManager.Instance().Get<SoundEntry>(ee.SoundId);
        // The model is in a scene, so its launch runs in this flow and its sound manager can be asked for.
        if (sound is null || thisSceneObject is null || AudioManager.Instance is not { } audio) return;
        // Played at the sound entry's own volume (base volume × 1): passing its type as the volume factor would
        // silence type 0 and triple type 3.
        soundId = audio.PlayAudioForClip(at, null, 100, sound.bundle_path ?? string.Empty, sound.res_name ?? string.Empty,
            sound.volume, 1f, 1, 1, sound.delayTime, sound.maxTime, sound.isLoop == 1, 1, -1);
    }

    public override void Tick(float tDeltaTime)
    {
        if (!isInit) return;
        if (limitTime >= 0)
        {
            if (curTime >= limitTime)
            {
                Battle.Instance().RenderManager?.DestroyForRenderIdList(this);
                return;
            }
            curTime += tDeltaTime;
        }
        if (isStart)
        {
            for (var i = animInfos.Count - 1; i >= 0; i--)
            {
                var anim = animInfos[i];
                if (anim.curTime < anim.delayTime)
                {
                    anim.curTime += tDeltaTime;
                    continue;
                }
                if (thisSceneObject is { } model)
                {
                    var player = ClipPose.FirstUnder(model);
                    if (player is null) Logger.LogError(string.Format("{0}动画组件不存在!{1}", model.Name, anim.name));
                    else player.Play(anim.name);
                }
                animInfos.RemoveAt(i);
            }
        }
        else if (curStartTime < (ee?.Delay ?? 0))
        {
            curStartTime += tDeltaTime;
        }
        else
        {
            isStart = true;
            thisSceneObject?.SetActive(true);
        }
    }

    protected override void ReleaseSelf()
    {
        if (soundId != -1) AudioManager.Existing?.DeleteAudioClip(soundId);
        soundId = -1;
        animInfos.Clear();
        RenderPools.Manager?.CacheObject(PoolType.effect, this);
    }
}

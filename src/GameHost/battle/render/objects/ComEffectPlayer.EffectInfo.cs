using Engine.Scene;
using GameHost.BattleLogic.Templates;
using GameHost.Framework.Pool;

namespace GameHost.BattleRender.Objects;

public partial class ComEffectPlayer
{
    /// <summary>One running effect; taken from and given back to the plain-object pool of type effect.</summary>
    public sealed class EffectInfo
    {
        public float delayTime;
        public float deleteTime;
        public bool delay;
        public SceneObject? go;
        public EffectEntry? template;
        public int soundId = -1;
        public PoolManager.LoadHandler? loadHandler;
        public List<AnimInfo> animList = new();
        public int soundSelectId;
        public bool soundLoop;

        /// <summary>The caller's callback, run with the object once its model has arrived.</summary>
        internal Action<SceneObject>? callBack;
    }

    /// <summary>A clip of an effect played once after its delay.</summary>
    public sealed class AnimInfo
    {
        public float curTime;
        public float delayTime;
        public string name = string.Empty;
    }

    public enum EffectType
    {
        Partical = 1,
        Hide = 2,
        Sound = 3,
        Material = 4,
        ParticalAnim = 5,
    }

    public enum LocationType
    {
        Ground = 1,
        Bone = 2,
        Height = 3,
        Relative = 4,
        Sender = 5,
        FollowBoneHeight = 6,
    }
}

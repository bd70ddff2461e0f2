using System.Numerics;

namespace GameHost.BattleRender.Objects;

public partial class RenderOther
{
    /// <summary>A command that arrived before the model, replayed on the first step with the model.</summary>
    public struct CacheCmd
    {
        public CacheCmdType mType;
        public Vector3 pos;
        public float angle;
        public int effectId;
    }

    public enum CacheCmdType
    {
        ROTATION = 0,
        POSITION = 1,
        NEXTPOSITION = 2,
        STARTEFFECT = 3,
        STOPEFFECT = 4,
    }
}

namespace GameHost.BattleRender.Objects;

public partial class RenderActor
{
    /// <summary>An effect asked for before the effect player existed.</summary>
    public struct EffectData
    {
        public int effectId;
        public float time;
        public int senderId;
        public bool isAtkEffect;
    }
}

using GameHost.Framework.Pool;

namespace GameHost.BattleRender.Objects;

/// <summary>A missile: a moving object of the bullet pool.</summary>
public class RenderMissile : RenderOther
{
    protected override void OnInitStart() => poolType = RenderPool.bullet;

    protected override void ReleaseSelf() => RenderPools.Manager?.CacheObject((PoolType)poolType, this);
}

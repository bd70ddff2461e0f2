using Engine;
using GameHost.Framework;
using GameHost.Framework.Pool;

namespace GameHost.BattleRender;

/// <summary>
/// The object pools as the render objects reach them: only under a running root object, whose routines
/// load the bundles; a battle stepped without one (a bare host) loads no models and pools nothing.
/// </summary>
internal static class RenderPools
{
    public static PoolManager? Manager => Game.Instance is null ? null : PoolManager.Instance;
}

using Engine;

/// <summary>
/// The object pools as the render objects reach them: only under a running root object, whose routines
/// load the bundles; a battle stepped without one (a bare host) loads no models and pools nothing.
/// </summary>
internal static class RenderPools
{
#pragma warning disable RS0030 // not moved yet: the battle's render objects and timeline ask for pools before they have an object of their own; the owner (RenderManager, Battle) should hand them its runtime
    public static PoolManager? Manager => EngineRuntime.TryCurrent is null || Game.Instance is null ? null : PoolManager.Instance;
#pragma warning restore RS0030
}

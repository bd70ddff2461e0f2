namespace GameHost.Framework.Pool;

/// <summary>One preload request: <see cref="count"/> instances of a bundle's template parked in a pool.</summary>
public readonly record struct PoolPreload(PoolType poolType, string bundlePath, int count);

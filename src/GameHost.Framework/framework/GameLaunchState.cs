namespace GameHost.Framework;

/// <summary>What the root component keeps for one launch: itself, the handler lists and the kept bundles.</summary>
internal sealed class GameLaunchState
{
    public readonly List<IDisposable> versionUpdateDeleteABs = new();
    public Game? Root;
    public Action? onApplicationQuitHandler;
    public Action? onApplicationFocusHandler;
    public Action? onApplicationLostFocusHandler;
    public Action? onDrawGizmossHandler;
    public Action<float, int>? realTimeTickHandler;
    public Action<float, int>? lateUpdateHandler;
}

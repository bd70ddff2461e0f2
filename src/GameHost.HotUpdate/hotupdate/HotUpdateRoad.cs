using GameHost.Framework.Seams;

namespace GameHost.HotUpdate;

/// <summary>The update layer behind the framework's seam: the two first phases, the updater's retry, the downloads.</summary>
internal sealed class HotUpdateRoad : IUpdateRoad
{
    public Type FirstPhase(bool hotUpdate) => hotUpdate ? typeof(QzLoadingControl) : typeof(LocalLoadingControl);

    public Type RetryPhase => typeof(VersionControl);

    public void ApplicationQuit() => JBreakPointDownload.ApplicationQuitCall();

    // Called by the host's start-up (HostLayers); the framework never names this layer.
    internal static void Provide() => Engine.LaunchServices.Provide<IUpdateRoad>(static () => new HotUpdateRoad());
}

using System.Runtime.CompilerServices;

/// <summary>The update layer behind the framework's seam: the two first phases, the updater's retry, the downloads.</summary>
internal sealed class HotUpdateRoad : IUpdateRoad
{
    public Type FirstPhase(bool hotUpdate) => hotUpdate ? typeof(QzLoadingControl) : typeof(LocalLoadingControl);

    public Type RetryPhase => typeof(VersionControl);

    public void ApplicationQuit() => JBreakPointDownload.ApplicationQuitCall();

    // The update layer registers itself; the framework never names it.
#pragma warning disable CA2255 // One assembly holds every layer: its initializer is where a layer announces itself.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Provide() => Engine.LaunchServices.Provide<IUpdateRoad>(static () => new HotUpdateRoad());
}

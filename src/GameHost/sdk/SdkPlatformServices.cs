/*
 * Forwards the framework's platform calls to the SDK bridge, analytics and attribution classes,
 * keeping no state of its own. The bridge is looked up on each call, so a call reaches the bridge
 * of the launch current at that moment. The module initializer registers the factory before other
 * code of this module runs.
 */
using System.Runtime.CompilerServices;

/// <summary>The platform layer behind the framework's seam: the SDK bridge, the analytics and attribution facades.</summary>
internal sealed class SdkPlatformServices : IPlatformServices
{
    public void Init() => BaseSDKManeger.Instance.Init();

    /// <summary>
    /// The bridge keeps one callback, so a second request replaces the first.
    /// </summary>
    public void LoginChannel(Action callback) => BaseSDKManeger.Instance.LoginChannel(callback);

    public void LoginChannelCallback(string msg) => BaseSDKManeger.Instance.LoginChannelCallback(msg);

    public void LoginChannelFailedCallback(string msg) => BaseSDKManeger.Instance.LoginChannelFailedCallback(msg);

    public void PayFailed(string msg) => BaseSDKManeger.Instance.PayFailed(msg);

    public void SetLoadingState(int state) => BIEventManager.SetLoadingState(state);

    public void CSThinkingTrack(string step) => BIEventManager.CSThinkingTrack(step);

    public void TrackUserTable() => BIEventManager.TrackUserTable();

    /// <summary>
    /// The event token is read from the current settings at each call.
    /// </summary>
    public void TrackEnterGame() => AttributionSdkManager.TrackEvent(SdkSettings.Current.EnterGameEventToken);

    // The platform layer registers itself; the framework never names it.
#pragma warning disable CA2255 // One assembly holds every layer: its initializer is where a layer announces itself.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Provide() => Engine.LaunchServices.Provide<IPlatformServices>(static () => new SdkPlatformServices());
}

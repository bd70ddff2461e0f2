using GameHost.Framework.Seams;

namespace GameHost.Sdk;

/// <summary>The platform layer behind the framework's seam: the SDK bridge, the analytics and attribution facades.</summary>
internal sealed class SdkPlatformServices : IPlatformServices
{
    public void Init() => BaseSDKManeger.Instance.Init();

    public void LoginChannel(Action callback) => BaseSDKManeger.Instance.LoginChannel(callback);

    public void LoginChannelCallback(string msg) => BaseSDKManeger.Instance.LoginChannelCallback(msg);

    public void LoginChannelFailedCallback(string msg) => BaseSDKManeger.Instance.LoginChannelFailedCallback(msg);

    public void PayFailed(string msg) => BaseSDKManeger.Instance.PayFailed(msg);

    public void SetLoadingState(int state) => BIEventManager.SetLoadingState(state);

    public void CSThinkingTrack(string step) => BIEventManager.CSThinkingTrack(step);

    public void TrackUserTable() => BIEventManager.TrackUserTable();

    public void TrackEnterGame() => AttributionSdkManager.TrackEvent(SdkSettings.Current.EnterGameEventToken);

    // Called by the host's start-up (HostLayers); the framework never names this layer.
    internal static void Provide() => Engine.LaunchServices.Provide<IPlatformServices>(static () => new SdkPlatformServices());
}

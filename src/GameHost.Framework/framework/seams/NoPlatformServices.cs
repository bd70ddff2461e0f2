/*
 * Implements each platform request with an empty body and keeps no state, for launches where
 * HostSeams.Platform finds no provider.
 */
namespace GameHost.Framework.Seams;

/// <summary>The platform layer's absence: nothing starts, replies, marks and events go nowhere.</summary>
public sealed class NoPlatformServices : IPlatformServices
{
    public void Init()
    {
    }

    /// <summary>
    /// The callback is dropped without being run, so steps a caller places in it do not happen.
    /// </summary>
    public void LoginChannel(Action callback)
    {
    }

    public void LoginChannelCallback(string msg)
    {
    }

    public void LoginChannelFailedCallback(string msg)
    {
    }

    public void PayFailed(string msg)
    {
    }

    public void SetLoadingState(int state)
    {
    }

    public void CSThinkingTrack(string step)
    {
    }

    public void TrackUserTable()
    {
    }

    public void TrackEnterGame()
    {
    }
}

namespace GameHost.Framework.Seams;

/// <summary>
/// What the framework and the update roads ask of the platform layer: its start, the login, the platform's
/// replies that reach the root object, the analytics steps and launch-timeline marks, and the attribution
/// event of entering the game. The platform layer provides it for every launch
/// (<see cref="Engine.LaunchServices.Provide{T}"/>); without one, <see cref="NoPlatformServices"/> answers.
/// </summary>
public interface IPlatformServices
{
    /// <summary>Start-up of the platform services, once per root component, on its creation.</summary>
    void Init();

    /// <summary>Asks the platform to log in; a successful reply runs the callback (see the platform layer's rule).</summary>
    void LoginChannel(Action callback);

    void LoginChannelCallback(string msg);

    /// <summary>The platform reports a failed login: the reconnect dialog offers a retry.</summary>
    void LoginChannelFailedCallback(string msg);

    void PayFailed(string msg);

    /// <summary>Marks the launch timeline (0 starts it).</summary>
    void SetLoadingState(int state);

    /// <summary>Sends the analytics step of that name (once per device).</summary>
    void CSThinkingTrack(string step);

    /// <summary>Sends the analytics profile of the player and the device.</summary>
    void TrackUserTable();

    /// <summary>Tracks the attribution event of entering the game.</summary>
    void TrackEnterGame();
}

/// <summary>
/// What the root component and start-up ask of the platform layer: its start, the platform's replies that
/// reach the root object, and the marks of the launch timeline. The platform layer provides it for every
/// launch (<see cref="Engine.LaunchServices.Provide{T}"/>); without one, <see cref="NoPlatformServices"/> answers.
/// </summary>
public interface IPlatformServices
{
    /// <summary>Start-up of the platform services, once per root component, on its creation.</summary>
    void Init();

    /// <summary>Asks the platform to log in; a successful reply runs the callback (see the platform layer's rule).</summary>
    void LoginChannel(Action callback);

    void LoginChannelCallback(string msg);

    void PayFailed(string msg);

    /// <summary>Marks the launch timeline (0 starts it).</summary>
    void SetLoadingState(int state);
}

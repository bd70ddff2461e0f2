namespace GameHost.Framework.Seams;

/// <summary>
/// The update road the root component starts: its first phase (built-in or hot-update road), the phase an
/// error pause retries, and what must stop at quit. The update layer provides it for every launch
/// (<see cref="Engine.LaunchServices.Provide{T}"/>); without one the root enters no first phase.
/// </summary>
public interface IUpdateRoad
{
    /// <summary>The first phase of the built-in road, or of the hot-update road.</summary>
    Type FirstPhase(bool hotUpdate);

    /// <summary>The phase the error pause switches to when it retries.</summary>
    Type RetryPhase { get; }

    /// <summary>The application quits: downloads on worker threads stop.</summary>
    void ApplicationQuit();
}

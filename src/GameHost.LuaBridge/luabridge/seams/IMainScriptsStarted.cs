namespace GameHost.LuaBridge.Seams;

/// <summary>
/// What the layers above do once the main scripts run (their configuration can be asked for). The
/// presentation layer provides it for every launch (<see cref="Engine.LaunchServices.Provide{T}"/>);
/// without one nothing happens.
/// </summary>
public interface IMainScriptsStarted
{
    void OnMainScriptsStarted();
}

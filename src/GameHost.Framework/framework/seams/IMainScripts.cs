/// <summary>
/// The main script state as the framework drives it: started on entering the game, closed on a restart or
/// quit, asked whether it runs before a late answer reaches it. The script layer provides it for every
/// launch (<see cref="Engine.LaunchServices.Provide{T}"/>); without one nothing starts and nothing runs.
/// </summary>
public interface IMainScripts
{
    /// <summary>Starts the main state from the script bundles the update road delivered.</summary>
    void Start();

    /// <summary>Closes the main state.</summary>
    void Close();

    /// <summary>Whether the main state has started and is not closed.</summary>
    bool IsRunning { get; }
}

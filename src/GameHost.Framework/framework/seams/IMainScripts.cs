namespace GameHost.Framework.Seams;

/// <summary>
/// The main script state as the framework drives it: started on entering the game, closed on a restart or
/// quit, asked whether it runs before a late answer reaches it. The script layer provides it for every
/// launch (<see cref="Engine.LaunchServices.Provide{T}"/>); without one nothing starts and nothing runs.
/// </summary>
public interface IMainScripts
{
    /// <summary>
    /// Readies, off the main thread, what the main state's start would otherwise pay for in its frame (the
    /// script library's load and first calls); asked on entering the game, before the login. Nothing waits for it.
    /// </summary>
    void Prepare();

    /// <summary>Starts the main state from the script bundles the update road delivered.</summary>
    void Start();

    /// <summary>Closes the main state.</summary>
    void Close();

    /// <summary>Whether the main state has started and is not closed.</summary>
    bool IsRunning { get; }
}

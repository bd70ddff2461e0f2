namespace Scripting;

public sealed partial class LuaState
{
    /// <summary>
    /// Loads LuaJIT and opens and closes a throw-away state on a worker, so that the first state opened in a
    /// frame pays neither the library's load nor the first calls into it (the standard libraries, the base
    /// scripts). Nothing waits for it: a state opened meanwhile waits only for the library's load. A failure
    /// here is met again, and reported, by the state that is opened next.
    /// </summary>
    public static Task WarmUp() => Task.Run(static () =>
    {
        try
        {
            using var state = new LuaState();
        }
        catch (Exception e) when (e is DllNotFoundException or LuaScriptException or InvalidOperationException or OutOfMemoryException)
        {
            // The state opened on the main thread reports it.
        }
    });
}

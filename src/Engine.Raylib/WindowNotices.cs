namespace Engine.RaylibBackend;

/// <summary>
/// Turns the window's state into the application's notices: close is quit, minimised is paused, window focus
/// is application focus. The order is the phone's: leaving loses focus before it pauses, coming back resumes
/// before it gains focus, and a minimised window never holds focus.
/// </summary>
public static class WindowNotices
{
    public static void Apply(EngineRuntime runtime, bool closeRequested, bool focused, bool minimised)
    {
        if (closeRequested) runtime.Quit();
        if (minimised)
        {
            runtime.NotifyFocus(false);
            runtime.NotifyPause(true);
        }
        else
        {
            runtime.NotifyPause(false);
            runtime.NotifyFocus(focused);
        }
    }
}

/*
 * Lets the caller tell a refused open from a timed-out one.
 */
namespace Engine.RaylibBackend.Audio;

public enum SoundDeviceOpenResult
{
    Opened,
    Failed,
    TimedOut,
}

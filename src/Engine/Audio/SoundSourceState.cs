/*
 * Decides whether a source is mixed and whether its playhead survives.
 */
namespace Engine.Audio;

public enum SoundSourceState
{
    Stopped,
    Playing,
    Paused,
}

namespace Engine.Routines;

/// <summary>Yielded by a routine to wait a number of seconds of unscaled time.</summary>
public sealed class WaitUnscaledSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

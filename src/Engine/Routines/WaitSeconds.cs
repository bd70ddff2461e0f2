namespace Engine.Routines;

/// <summary>Yielded by a routine to wait a number of seconds of scaled time.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

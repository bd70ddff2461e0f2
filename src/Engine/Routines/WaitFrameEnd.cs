namespace Engine.Routines;

/// <summary>Yielded by a routine to resume after the frame's cameras have rendered.</summary>
public sealed class WaitFrameEnd
{
    public static readonly WaitFrameEnd Instance = new();

    private WaitFrameEnd()
    {
    }
}

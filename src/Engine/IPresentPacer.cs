namespace Engine;

/// <summary>Decides when a finished frame is shown: called after its drawing is complete, just before the present.</summary>
public interface IPresentPacer
{
    void WaitToPresent();
}

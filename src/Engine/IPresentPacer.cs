namespace Engine;

/// <summary>
/// Decides when a finished frame is shown: <see cref="WaitToPresent"/> is called after its drawing is complete,
/// just before the present; <see cref="Presented"/> as soon as the present has returned (the picture is shown).
/// </summary>
public interface IPresentPacer
{
    void WaitToPresent();

    void Presented();
}

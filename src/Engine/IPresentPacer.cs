namespace Engine;

/// <summary>
/// Decides when a finished frame is shown: <see cref="WaitToPresent"/> is called after its drawing is complete,
/// just before the present; <see cref="Presented"/> as soon as the present has returned (the picture is shown).
/// </summary>
public interface IPresentPacer
{
    void WaitToPresent();

    void Presented();

    /// <summary>
    /// Seconds from now until the frame's present will start, once its drawing is complete: the time a frame
    /// that ends now has to spare. 0 when the present would start at once (the first frame, a late frame).
    /// </summary>
    double SecondsToPresent() => 0;
}

/// <summary>
/// The battle's main timeline. Nothing in the game adds sub timelines, so its tick finds none; the
/// scheduling of sub timelines is not built yet.
/// </summary>
public sealed class MainTimeLine
{
    public static MainTimeLine Instance { get; } = new();

    public void Tick(float tTime)
    {
    }
}

namespace GameHost.BattleRender.Techniques;

/// <summary>How much smaller than the camera the blur works (each side divided, then the closest power of two).</summary>
public enum DesamplingRate
{
    None = 0,
    x1 = 1,
    x2 = 2,
    x4 = 4,
    x8 = 8,
}

namespace GameHost.BattleRender.Techniques;

/// <summary>Whether the captured screen is blurred.</summary>
public enum BlurMode
{
    None = 0,
    Medium = 1,
}

namespace GameHost.BattleRender.Objects;

/// <summary>The class-wide speed of the launch's moving render objects (<see cref="RenderOther.lerpSpeed"/>).</summary>
internal sealed class MovingSpeeds
{
    public float LerpSpeed = 3;
}

using System.Numerics;

namespace GameHost.BattleRender.Aim;

/// <summary>The aiming line's computed corners (shaft then head, w 1), scroll speed and texture repeats.</summary>
public sealed class SingleLine
{
    public Vector4[] corners = new Vector4[10];
    public float speed;

    /// <summary>How many times the shaft texture repeats along the shaft.</summary>
    public float vCount;
}

namespace GameHost.BattleRender;

/// <summary>The pool categories of the render objects (the object pools' own numbering).</summary>
internal static class RenderPool
{
    public const int other = -1;
    public const int player = 1;
    public const int monster = 2;
    public const int bullet = 3;
    public const int battleText = 4;
    public const int effect = 5;
    public const int trick = 6;
    public const int dynamicObjects = 8;
}

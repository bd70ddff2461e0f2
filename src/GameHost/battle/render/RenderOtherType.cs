namespace GameHost.BattleRender;

/// <summary>The names of the kinds of placed render objects.</summary>
public static class RenderOtherType
{
    public const string Trick = "*trick";
    public const string DynamicObjects = "*dynamicobjects";
    public const string Monsters = "*monster";
}

/*
 * Numbers the events that components of an actor exchange. A component names the ids it wants
 * through IComponent.ListenEvents, and ComponentEvent.eventId tells its OnEvent which one arrived.
 * Each id must stay distinct, since two events sharing a number could not be told apart. The
 * numbers run in groups with gaps, such as 2006 to 2009.
 */
namespace GameHost.BattleLogic.Actors;

/// <summary>Event ids carried by <see cref="ComponentEvent.eventId"/>.</summary>
[Scripting.LuaBind()]
public static class ActorEvent
{
    public const int Spawn = 2000;
    public const int SpawnEnd = 2001;
    public const int PositionChanged = 2002;
    public const int MoveBegin = 2003;
    public const int MoveStop = 2004;
    public const int RvoSyncPos = 2005;
    public const int PreBegin = 2010;
    public const int ReleaseBegin = 2011;
    public const int PostBegin = 2012;
    public const int SkillEnd = 2013;
    public const int Die = 2020;
    public const int DizzyBegin = 2021;
    public const int DizzyEnd = 2022;
    public const int LevitateBegin = 2023;
    public const int LevitateEnd = 2024;
    public const int JumpBegin = 2025;
    public const int JumpEnd = 2026;
    public const int SprintBegin = 2027;
    public const int SprintEnd = 2028;
    public const int TauntBegin = 2029;
    public const int TauntEnd = 2030;
    public const int ImmobilizeBegin = 2031;
    public const int ImmobilizeEnd = 2032;
    public const int next0000 = 2090;
}

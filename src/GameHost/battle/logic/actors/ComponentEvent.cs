namespace GameHost.BattleLogic.Actors;

/// <summary>One event between the components of an actor: its id and six whole-number arguments.</summary>
[Scripting.LuaBind]
public struct ComponentEvent
{
    public int eventId;
    public int arg1;
    public int arg2;
    public int arg3;
    public int arg4;
    public int arg5;
    public int arg6;

    /// <summary>How a script makes one: the bound fields of a value are read-only to scripts.</summary>
    public ComponentEvent(int eventId, int arg1 = 0, int arg2 = 0, int arg3 = 0, int arg4 = 0, int arg5 = 0, int arg6 = 0)
    {
        this.eventId = eventId;
        this.arg1 = arg1;
        this.arg2 = arg2;
        this.arg3 = arg3;
        this.arg4 = arg4;
        this.arg5 = arg5;
        this.arg6 = arg6;
    }
}

namespace GameHost.Framework;

/// <summary>Run-time switches and id bases that the scripts set and the battle code reads.</summary>
[Scripting.LuaBind]
public class GameRunTimeSetting : Singleton<GameRunTimeSetting>
{
    public bool IsOffline { get; set; }

    public bool IsShowFps { get; set; }

    public bool IsHall { get; set; }

    /// <summary>The first logic uid.</summary>
    public int IdBeginActor { get; set; }

    /// <summary>Render ids above this one are missiles.</summary>
    public int IdBeginMissile { get; set; }

    /// <summary>Render ids from this one up to <see cref="IdBeginMissile"/> are traps.</summary>
    public int IdBeginTrick { get; set; }
}

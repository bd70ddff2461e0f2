/// <summary>Run-time switches and id bases that the scripts set and the battle reads.</summary>
public sealed class GameRunTimeSetting
{
    private static readonly Lazy<GameRunTimeSetting> Shared = new(() => new GameRunTimeSetting());

    public static GameRunTimeSetting Instance => Shared.Value;

    public bool IsOffline { get; set; }

    public bool IsShowFps { get; set; }

    public bool IsHall { get; set; }

    public int IdBeginActor { get; set; }

    public int IdBeginMissile { get; set; }

    public int IdBeginTrick { get; set; }
}

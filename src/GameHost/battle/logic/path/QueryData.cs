namespace GameHost.BattleLogic.PathFinding;

/// <summary>One queued path query; spent records are reused for later queries.</summary>
public sealed class QueryData
{
    public int startId;
    public int endId;

    /// <summary>The scripts' callback index, handed back with the result.</summary>
    public int func;
    public bool isFourDir;

    /// <summary>The querying unit; 0 for none (no extra costs apply).</summary>
    public int uid;
}

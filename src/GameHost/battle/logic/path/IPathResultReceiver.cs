namespace GameHost.BattleLogic.PathFinding;

/// <summary>Where answered path queries go: the scripts' result function, or a test's list.</summary>
public interface IPathResultReceiver
{
    void ReceivePathResult(int func, int[] path);

    /// <summary>Readies the delivery road ahead of the first result (nothing is delivered).</summary>
    void Prepare() { }
}

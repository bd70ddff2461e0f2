using GameHost.LuaBridge.Tables;
using Scripting.Handles;

namespace GameHost.BattleLogic;

/// <summary>
/// The command queue as the scripts fill it.
/// </summary>
public partial class XvManager
{
    /// <summary>Queues one batch of render commands for the next logic step.</summary>
    public void AddRenderCmd(LuaTable? cmd)
    {
        // The handle the binding made for this call becomes the queued batch's own reference.
        if (cmd is not null) cmdList.Add(LuaTables.Of(cmd));
    }
}

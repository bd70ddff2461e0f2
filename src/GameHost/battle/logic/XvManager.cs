using Scripting;
using Scripting.Handles;

namespace XvGame;

/// <summary>Base of the battle's logic managers, each with its own queue of render-command batches.</summary>
[LuaBind("XvGame")]
public abstract class XvManager
{
    [LuaHidden]
    public readonly List<ScriptTable> cmdList = new();

    public virtual void Init()
    {
    }

    public virtual void Destroy()
    {
    }

    public virtual void FrameTick(float pDeltaTime)
    {
    }

    public virtual void OnDrawGizmos()
    {
    }

    /// <summary>Queues one batch of render commands for the next logic step.</summary>
    public void AddRenderCmd(LuaTable? cmd)
    {
        // The handle the binding made for this call becomes the queued batch's own reference.
        if (cmd is not null) cmdList.Add(LuaTables.Of(cmd));
    }

    [LuaHidden]
    public void AddRenderCmd(ScriptTable cmd)
    {
        if (!cmd.IsNull) cmdList.Add(cmd.Keep());
    }

    /// <summary>The record form of a command is accepted and ignored.</summary>
    public void AddRenderCmd(RenderCommand cmd)
    {
    }

    /// <summary>The manager's own list (not a copy).</summary>
    [LuaHidden]
    public List<ScriptTable> CollectRenderDirty() => cmdList;

    public void ClearRenderCmd()
    {
        foreach (var batch in cmdList) batch.Dispose();
        cmdList.Clear();
    }
}

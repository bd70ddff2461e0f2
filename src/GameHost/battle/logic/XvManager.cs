using GameHost.BattleRender;
using GameHost.LuaBridge.Tables;
using Scripting;

namespace GameHost.BattleLogic;

/// <summary>Base of the battle's logic managers, each with its own queue of render-command batches.</summary>
[LuaBind("XvGame")]
public abstract partial class XvManager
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

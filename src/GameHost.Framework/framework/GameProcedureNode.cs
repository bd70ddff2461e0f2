namespace GameHost.Framework;

/// <summary>Base of every game phase. A phase moves on by calling <see cref="GameProcedure.ChangeTo"/> itself.</summary>
[Scripting.LuaBind]
public class GameProcedureNode
{
    /// <summary>The phase starts, with the argument list given to the switch.</summary>
    public virtual void OnEnter(object[] paramsList)
    {
    }

    public virtual void OnExecute(float realDeltaTime, int frameNum)
    {
    }

    /// <summary>The phase ends.</summary>
    public virtual void OnExit()
    {
    }

    /// <summary>Puts <see cref="OnExecute"/> into the root's real-time tick list (which nothing runs).</summary>
    public void RegisterTickToGameMain() => Game.RegistToRealTimeTick(OnExecute);

    public void UnRegisterTickToGameMain() => Game.UnRegistToRealTimeTick(OnExecute);
}

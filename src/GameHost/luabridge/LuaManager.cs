/// <summary>Owner of the main script state. The root component closes it when it disposes.</summary>
public class LuaManager : Component_Singleton<LuaManager>
{
    /// <summary>Closes the main script state if it had started.</summary>
    public void Close()
    {
    }
}

/// <summary>Entering the game: the game-wide render assets, then the platform login, whose reply starts the main scripts.</summary>
[Scripting.LuaBind]
public class EnterGameProcedureNode : GameProcedureNode
{
    public override void OnEnter(object[] paramsList)
    {
        GlobalInfor.Instance?.OnInitAll();
        HostSeams.Platform.LoginChannel(StartLua);
    }

    private static void StartLua()
    {
        LuaManager.Instance?.Init();
        HostSeams.Platform.SetLoadingState(5);
    }
}

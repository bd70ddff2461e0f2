/// <summary>First phase of the built-in road.</summary>
[Scripting.LuaBind]
public class LocalLoadingControl : GameProcedureNode
{
    public override void OnEnter(object[] paramsList) => Logger.Log("LocalLoadingControl.OnEnter");
}

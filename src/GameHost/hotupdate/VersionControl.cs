/// <summary>The built-in updater's phase.</summary>
public class VersionControl : GameProcedureNode
{
    public override void OnEnter(object[] paramsList) => Logger.Log("VersionControl.OnEnter");
}

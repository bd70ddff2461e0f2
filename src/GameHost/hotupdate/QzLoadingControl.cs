/// <summary>First phase of the hot-update road.</summary>
public class QzLoadingControl : GameProcedureNode
{
    public override void OnEnter(object[] paramsList) => Logger.Log("QzLoadingControl.OnEnter");
}

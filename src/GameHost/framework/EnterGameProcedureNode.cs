/// <summary>Entering the game: render assets, analytics, and the platform login that starts the main scripts.</summary>
public class EnterGameProcedureNode : GameProcedureNode
{
    public override void OnEnter(object[] paramsList) => Logger.Log("EnterGameProcedureNode.OnEnter");
}

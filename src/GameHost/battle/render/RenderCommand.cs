namespace GameHost.BattleRender;

/// <summary>
/// The record form of one render command, for scripts that build one; the host never builds or reads it.
/// Its field names are the keys of the commands' data tables.
/// </summary>
[Scripting.LuaBind()]
public class RenderCommand
{
    public const float sqrError = 0.04f;

    public short OperationCode;
    public int receiver;
    public object? Param1;
    public object? Param2;
    public object? Param3;
    public object? Param4;
    public object? Param5;
    public object? Param6;
}

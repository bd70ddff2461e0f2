/*
 * Holds one AI record: its id, the behaviour text that TemplateReaders.AI takes from
 * "BehaviourID", and eight parameter tables.
 */
using GameHost.LuaBridge.Tables;

namespace GameHost.BattleLogic.Templates;

public class AIEntry
{
    public int Id;
    public string? BehaviourFile;
    public ScriptTable Param1;
    public ScriptTable Param2;
    public ScriptTable Param3;
    public ScriptTable Param4;
    public ScriptTable Param5;
    public ScriptTable Param6;
    public ScriptTable Param7;
    public ScriptTable Param8;
}

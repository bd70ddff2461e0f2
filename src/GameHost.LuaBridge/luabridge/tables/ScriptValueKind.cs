namespace GameHost.LuaBridge.Tables;

/// <summary>The kind of a value read from a script table.</summary>
public enum ScriptValueKind
{
    Nil,
    Boolean,
    Number,
    String,
    Table,

    /// <summary>Functions, userdata and the like: nothing the battle reads.</summary>
    Other,
}

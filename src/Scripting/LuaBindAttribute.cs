namespace Scripting;

/// <summary>
/// Makes a class, struct or enum visible to the scripts: <c>[LuaBind("XvGame")]</c> puts it at
/// XvGame.Name, <c>[LuaBind]</c> at the global Name. Its public members are bound unless marked
/// <see cref="LuaHiddenAttribute"/>. A state binds every marked type of the assemblies it is given.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum | AttributeTargets.Interface, Inherited = false)]
public sealed class LuaBindAttribute(string? ns = null) : Attribute
{
    /// <summary>Dotted namespace of the script table, or null for a global name.</summary>
    public string? Namespace { get; } = ns;

    /// <summary>The script name, when it differs from the type name.</summary>
    public string? Name { get; init; }
}

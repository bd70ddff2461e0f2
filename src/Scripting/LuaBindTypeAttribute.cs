namespace Scripting;

/// <summary>
/// Lists a type the assembly binds for its scripts without owning it (an engine class):
/// <c>[assembly: LuaBindType(typeof(Canvas), "UI")]</c>. <see cref="LuaState.BindListed"/> binds the listed
/// types of one namespace, in the order they are listed; the binder's generator writes their registration
/// into the listing assembly.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class LuaBindTypeAttribute(Type type, string ns) : Attribute
{
    public Type Type { get; } = type;

    /// <summary>Dotted namespace of the script table.</summary>
    public string Namespace { get; } = ns;
}

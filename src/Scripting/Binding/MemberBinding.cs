namespace Scripting.Binding;

/// <summary>One script-visible member (all its overloads), with the name used in error messages.</summary>
internal sealed class MemberBinding(string displayName, LuaCall call)
{
    public string DisplayName { get; } = displayName;

    public LuaCall Call { get; } = call;

    public int Id { get; set; }
}

namespace Scripting.Binding;

/// <summary>One script-visible member (all its overloads), with the name used in error messages.</summary>
internal sealed class MemberBinding(string displayName, LuaCall call, int shape = 0)
{
    /// <summary>
    /// Fixed Lua argument count * 16 + result count when the member has one exact form (lets the base
    /// scripts give it a wrapper without varargs), else 0.
    /// </summary>
    public int Shape { get; } = shape;

    public string DisplayName { get; } = displayName;

    public LuaCall Call { get; } = call;

    public int Id { get; set; }
}

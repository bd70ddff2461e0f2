using static Scripting.Native.LuaApi;

namespace Scripting.Binding;

/// <summary>
/// One script-visible member (all its overloads), with the name used in error messages. A member of one form
/// (<paramref name="single"/>) names its script parameters for the nil report: <paramref name="names"/> and
/// <paramref name="types"/>, out parameters left out.
/// </summary>
internal sealed class MemberBinding(string displayName, LuaCall call, int shape = 0, bool single = false, string[]? names = null,
    Type[]? types = null, bool isInstance = false)
{
    private readonly string[] _names = names ?? [];
    private readonly Type[] _types = types ?? [];

    /// <summary>
    /// Fixed Lua argument count * 16 + result count when the member has one exact form (lets the base
    /// scripts give it a wrapper without varargs), else 0.
    /// </summary>
    public int Shape { get; } = shape;

    public string DisplayName { get; } = displayName;

    /// <summary>The script parameters a member of one form names in its nil report.</summary>
    internal IReadOnlyList<string> ParameterNames => _names;

    internal IReadOnlyList<Type> ParameterTypes => _types;

    public LuaCall Call { get; } = call;

    public int Id { get; set; }

    /// <summary>The member's generated C entry, or zero when it goes through the shared dispatch.</summary>
    public IntPtr Entry { get; init; }

    /// <summary>
    /// When the member failed on a null (a nil the script passed, or left out), the argument it was, in the
    /// binder's words ("bad argument #2 (string expected, got nil)"); null when no nil argument explains it.
    /// </summary>
    public string? NilArgumentMessage(IntPtr L, Exception e)
    {
        if (e is not (NullReferenceException or ArgumentNullException)) return null;
        var first = !single ? 1 : isInstance ? 2 : 1;
        var top = lua_gettop(L);
        if (e is ArgumentNullException { ParamName: { } named })
        {
            var p = Array.IndexOf(_names, named);
            if (p >= 0 && IsNil(L, first + p, top)) return Bad(first + p, _types[p]);
        }
        var last = Math.Max(top, first + _types.Length - 1);
        for (var i = first; i <= last; i++)
        {
            var p = i - first;
            if (p < _types.Length && _types[p].IsValueType) continue;
            if (IsNil(L, i, top)) return Bad(i, p < _types.Length ? _types[p] : null);
        }
        return null;
    }

    private static bool IsNil(IntPtr L, int idx, int top) => idx > top || lua_type(L, idx) == TNil;

    private static string Bad(int idx, Type? expected) =>
        LuaArgumentException.Bad(idx, expected is null ? "a value" : Expected(expected), "nil").Message;

    private static string Expected(Type t)
    {
        if (t.IsByRef) t = t.GetElementType()!;
        if (t == typeof(LuaByteBuffer) || t == typeof(byte[])) return "string";
        if (t.IsArray || t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) || t == typeof(Handles.LuaTable)) return "table";
        if (typeof(Delegate).IsAssignableFrom(t) || t == typeof(Handles.LuaFunction)) return "function";
        return LuaNames.Of(t);
    }
}

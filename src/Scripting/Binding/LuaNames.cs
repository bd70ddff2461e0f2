namespace Scripting.Binding;

/// <summary>How host types are named in messages to scripts.</summary>
internal static class LuaNames
{
    public static string Of(Type t)
    {
        if (t == typeof(string)) return "string";
        if (t == typeof(bool)) return "boolean";
        if (t.IsPrimitive || t == typeof(decimal)) return "number";
        var bind = ClassBinding.Find(t);
        return bind?.FullName ?? t.Name;
    }
}

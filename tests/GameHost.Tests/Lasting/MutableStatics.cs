using System.Reflection;
using System.Runtime.CompilerServices;

namespace GameHost.Tests.Lasting;

/// <summary>
/// The static fields of an assembly that hold state a caller can change: every non-readonly static field, and
/// readonly ones whose value is a collection or array that can be written to. Compiler-made caches of lambdas
/// and the fields of types the compiler made are left out: they hold no state of the program's own.
/// </summary>
public static class MutableStatics
{
    private const BindingFlags Declared = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>Each field as "Type.field" (the type's full name: nested types joined with '+', generic arity kept).</summary>
    public static IEnumerable<string> Of(Assembly assembly) =>
        Types(assembly)
            .Where(t => !IsCompilerMade(t))
            .SelectMany(t => t.GetFields(Declared).Where(f => !f.IsLiteral && !IsCompilerMade(f) && IsMutable(f)).Select(f => t.FullName + "." + f.Name))
            .Order(StringComparer.Ordinal);

    private static IEnumerable<Type> Types(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.OfType<Type>();
        }
    }

    private static bool IsCompilerMade(MemberInfo member) =>
        member.IsDefined(typeof(CompilerGeneratedAttribute), false) && !IsAutoPropertyBackingField(member) && !IsEventBackingField(member)
        || member is Type t && t.DeclaringType is { } outer && IsCompilerMade(outer);

    // The backing field of a static auto-property with a setter is state like any field.
    private static bool IsAutoPropertyBackingField(MemberInfo member) =>
        member is FieldInfo { IsInitOnly: false } f && f.Name.EndsWith(">k__BackingField", StringComparison.Ordinal);

    // So is the list behind a static field-like event.
    private static bool IsEventBackingField(MemberInfo member) =>
        member is FieldInfo f && f.DeclaringType?.GetEvent(f.Name, Declared) is not null;

    private static bool IsMutable(FieldInfo field)
    {
        if (!field.IsInitOnly) return true;
        var type = field.FieldType;
        if (type.IsArray) return true;
        if (type.Namespace is "System.Collections.Immutable" or "System.Collections.Frozen") return false;
        if (type.IsGenericType && type.GetGenericTypeDefinition() is var d
            && (d == typeof(IReadOnlyList<>) || d == typeof(IReadOnlyDictionary<,>) || d == typeof(IReadOnlyCollection<>) || d == typeof(IReadOnlySet<>)))
            return false;
        return type.GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(ICollection<>))
            || typeof(System.Collections.IList).IsAssignableFrom(type) || typeof(System.Collections.IDictionary).IsAssignableFrom(type);
    }
}

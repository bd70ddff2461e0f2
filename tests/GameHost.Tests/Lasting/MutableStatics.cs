using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;

namespace GameHost.Tests.Lasting;

/// <summary>
/// The static fields of an assembly that hold state a caller can change: every non-readonly static field, and
/// every readonly one whose value is not known to be immutable (<see cref="ImmutableTypes"/>), so that a shared
/// builder, queue, hasher, random source or material counts as state however it is declared. Compiler-made
/// caches of lambdas and the fields of types the compiler made are left out: they hold no state of the
/// program's own.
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
        || IsLibraryGenerated(member)
        || member is Type t && t.DeclaringType is { } outer && IsCompilerMade(outer);

    // The backing field of a static auto-property is a field like any other.
    private static bool IsAutoPropertyBackingField(MemberInfo member) =>
        member is FieldInfo f && f.Name.EndsWith(">k__BackingField", StringComparison.Ordinal);

    // The base library's source generators (serializer contexts, regular expressions) cache their own metadata.
    private static bool IsLibraryGenerated(MemberInfo member) =>
        member.GetCustomAttribute<System.CodeDom.Compiler.GeneratedCodeAttribute>() is { Tool: "System.Text.Json.SourceGeneration" or "System.Text.RegularExpressions.Generator" };

    // So is the list behind a static field-like event.
    private static bool IsEventBackingField(MemberInfo member) =>
        member is FieldInfo f && f.DeclaringType?.GetEvent(f.Name, Declared) is not null;

    private static bool IsMutable(FieldInfo field)
    {
        if (!field.IsInitOnly) return true;
        // A field of an open generic type has no value to look at: its declared type decides.
        if (field.DeclaringType!.ContainsGenericParameters) return !ImmutableTypes.Holds(field.FieldType);
        object? value;
        try
        {
            value = field.GetValue(null);
        }
        catch (TargetInvocationException)
        {
            return true;
        }
        return !ImmutableTypes.IsImmutableValue(value);
    }

    /// <summary>
    /// The types whose values are known to be immutable: primitives, enums, strings and the other plain values of
    /// the base library, reflection's metadata, immutable and frozen collections of such, tuples of such, and
    /// types (classes sealed, or structs) whose every instance field is readonly and of such a type. A value whose
    /// declared type leaves its kind open (an interface, a base class, a delegate) is judged by what it is: an
    /// empty array, a collection expression's read-only list of such, a delegate to static methods, a read-only
    /// encoding, culture or serializer setting, a bare object (a lock's gate). Everything else counts as mutable.
    /// </summary>
    private static class ImmutableTypes
    {
        private static readonly HashSet<Type> Plain =
        [
            typeof(string), typeof(decimal), typeof(DateTime), typeof(DateTimeOffset), typeof(TimeSpan), typeof(Guid), typeof(Half),
            typeof(Version), typeof(Uri), typeof(Type), typeof(System.Threading.Lock), typeof(System.Text.RegularExpressions.Regex), typeof(JsonEncodedText),
        ];

        public static bool Holds(Type type) => Holds(type, new HashSet<Type>());

        public static bool IsImmutableValue(object? value) => value switch
        {
            null => true,
            // Slots whose values live in the flow or the thread, not in the object.
            _ when value.GetType() is { IsGenericType: true } g && (g.GetGenericTypeDefinition() == typeof(AsyncLocal<>) || g.GetGenericTypeDefinition() == typeof(ThreadLocal<>)) => false,
            Array array => array.Length == 0,
            Delegate d => d.GetInvocationList().All(static m => m.Target is null || IsCompilerMade(m.Target.GetType()) && HasNoInstanceFields(m.Target.GetType())),
            Encoding e => e.IsReadOnly,
            ValueType v => Holds(v.GetType()) || FieldsHold(v, v.GetType()),
            CultureInfo c => c.IsReadOnly,
            JsonSerializerOptions o => o.IsReadOnly,
            _ => value.GetType() is var t && (t == typeof(object) || IsSearchValues(t) || Holds(t) || FieldsHold(value, t)
                                              || IsCollectionExpressionList(t) && ((System.Collections.IEnumerable)value).Cast<object?>().All(e => e is null || IsImmutableValue(e))),
        };

        // A sealed object of readonly fields, or a struct, whose fields' values are such values (a settings record
        // whose list is immutable, options whose encoder is unset).
        private static bool FieldsHold(object value, Type type, int depth = 0) =>
            depth < 4 && (type.IsValueType || type.IsSealed && !type.IsArray)
            && InstanceFields(type).All(f => (f.IsInitOnly || type.IsValueType) && f.GetValue(value) is var v
                          && (v is null || IsImmutableValue(v) || FieldsHold(v, v.GetType(), depth + 1)));

        // The base library's precomputed search sets are immutable and safe from any thread.
        private static bool IsSearchValues(Type type)
        {
            for (var t = type; t is not null; t = t.BaseType)
                if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(System.Buffers.SearchValues<>)) return true;
            return false;
        }

        private static bool Holds(Type type, HashSet<Type> seen)
        {
            if (type.IsPrimitive || type.IsEnum || type.IsPointer || Plain.Contains(type)) return true;
            if (typeof(MemberInfo).IsAssignableFrom(type) || typeof(ParameterInfo).IsAssignableFrom(type)) return true;
            if (type.IsArray || type.IsGenericParameter || typeof(Delegate).IsAssignableFrom(type)) return false;
            if (type.IsGenericType && IsImmutableContainer(type.GetGenericTypeDefinition()))
                return type.GetGenericArguments().All(a => Holds(a, seen));
            if (type.IsInterface || type.IsAbstract || !type.IsValueType && !type.IsSealed) return false;
            if (!seen.Add(type)) return true;
            // A class of readonly fields of such types is such a type itself; so is a struct of fields of such types
            // (a readonly field's struct is copied before any change).
            return InstanceFields(type).All(f => (f.IsInitOnly || type.IsValueType) && Holds(f.FieldType, seen));
        }

        private static bool IsImmutableContainer(Type definition) =>
            definition.Namespace is "System.Collections.Immutable" or "System.Collections.Frozen"
            || definition == typeof(Nullable<>) || definition == typeof(KeyValuePair<,>) || definition == typeof(ReadOnlyMemory<>)
            // computed once, then the same value
            || definition == typeof(Lazy<>)
            || definition.FullName?.StartsWith("System.ValueTuple`", StringComparison.Ordinal) == true;

        // What the compiler makes for a collection expression of a read-only interface type: no member writes it.
        private static bool IsCollectionExpressionList(Type type) =>
            type.IsGenericType && type.Name.StartsWith("<>z__ReadOnly", StringComparison.Ordinal);

        private static bool HasNoInstanceFields(Type type) => !InstanceFields(type).Any();

        // Its own and its base types' (private ones included).
        private static IEnumerable<FieldInfo> InstanceFields(Type type)
        {
            for (var t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    yield return f;
        }
    }
}

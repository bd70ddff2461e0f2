/*
 * Translates a host type into the expression nodes that move one value between Lua's stack and the
 * host. Read and Push walk an ordered chain of type tests in which the first match wins, so
 * special cases such as byte[] stand ahead of general ones such as arrays. They only build call
 * nodes, found by name through R in LuaReaders and through P in LuaPushers; no value moves until
 * the finished expression is compiled and run. Score goes the other way: it looks at a value
 * already on the stack and rates how well it suits a parameter type, without converting it.
 */
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using Engine.Core;
using Scripting.Handles;
using Scripting.Native;

namespace Scripting.Binding;

/// <summary>
/// Builds the expressions that read a script value as a host type and push a host value, once per member.
/// Numbers, booleans and texts become direct C API calls; everything else a call to a typed helper.
/// </summary>
internal static class LuaConvert
{
    private const BindingFlags Static = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static;

    /// <summary>
    /// Looks a reader up by bare name, so a name passed here must belong to exactly one method of
    /// LuaReaders: GetMethod throws on an overloaded name and gives null for an unknown one.
    /// Renaming a reader compiles cleanly and breaks only when an expression for its type is built.
    /// </summary>
    private static MethodInfo R(string name) => typeof(LuaReaders).GetMethod(name, Static)!;

    private static MethodInfo P(string name) => typeof(LuaPushers).GetMethod(name, Static)!;

    /// <summary>
    /// Numbers and texts are pushed by these directly, without a LuaPushers step, which is why
    /// those calls take no state argument.
    /// </summary>
    private static readonly MethodInfo PushNumber = typeof(LuaApi).GetMethod(nameof(LuaApi.lua_pushnumber))!;
    private static readonly MethodInfo PushString = typeof(LuaApi).GetMethod(nameof(LuaApi.PushString))!;

    /// <summary>
    /// Counts char and decimal as numbers too, so a char crosses as its code: 'A' is pushed as 65
    /// and read back through the Char reader.
    /// </summary>
    public static bool IsNumber(Type t) =>
        t == typeof(double) || t == typeof(float) || t == typeof(int) || t == typeof(long) || t == typeof(short) ||
        t == typeof(byte) || t == typeof(sbyte) || t == typeof(ushort) || t == typeof(uint) || t == typeof(ulong) ||
        t == typeof(decimal) || t == typeof(char);

    /// <summary>
    /// The idx expression is a stack index, and nilAllowed matters only to the last line: the other
    /// readers settle for themselves what nil means. A new type needs its test above the first
    /// general test that would also match it.
    /// </summary>
    public static Expression Read(Type t, Expression state, Expression L, Expression idx, bool nilAllowed = true)
    {
        if (t == typeof(double)) return Expression.Call(R("Number"), L, idx);
        if (IntegerReader(t) is { } integer) return Expression.Call(R(integer), L, idx);
        // Only float gets this far, since double and the range-checked types have returned above.
        // It is a plain narrowing cast with no range check.
        if (IsNumber(t)) return Expression.Convert(Expression.Call(R("Number"), L, idx), t);
        // An enum is read through its underlying type's checked reader, so a byte-backed enum
        // refuses 300 instead of wrapping it. Whether the number names a defined member is not
        // checked.
        if (t.IsEnum)
            return Expression.Convert(Expression.Call(R(IntegerReader(Enum.GetUnderlyingType(t)) ?? "Int64"), L, idx), t);
        if (t == typeof(bool)) return Expression.Call(R("Boolean"), L, idx);
        if (t == typeof(string)) return Expression.Call(R("String"), L, idx);
        if (t == typeof(byte[])) return Expression.Call(R("Bytes"), L, idx);
        if (t == typeof(LuaByteBuffer)) return Expression.Call(R("ByteBuffer"), L, idx);
        if (t == typeof(IntPtr)) return Expression.Call(R("Pointer"), L, idx);
        if (t == typeof(Vector2)) return Expression.Call(R("Vector2"), state, L, idx);
        if (t == typeof(Vector3)) return Expression.Call(R("Vector3"), state, L, idx);
        if (t == typeof(Vector4)) return Expression.Call(R("Vector4"), state, L, idx);
        if (t == typeof(Quaternion)) return Expression.Call(R("Quaternion"), state, L, idx);
        if (t == typeof(Color)) return Expression.Call(R("Color"), state, L, idx);
        if (t == typeof(Rect)) return Expression.Call(R("Rect"), state, L, idx);
        if (t == typeof(LuaTable)) return Expression.Call(R("Table"), state, L, idx);
        if (t == typeof(Type)) return Expression.Call(R("ClassType"), state, L, idx);
        if (t == typeof(LuaFunction)) return Expression.Call(R("Function"), state, L, idx);
        if (t == typeof(object)) return Expression.Call(R("Dynamic"), state, L, idx);
        // Delegate and MulticastDelegate themselves are left out because a script function needs a
        // concrete signature to be wrapped in; those two fall through to the host object reader.
        if (typeof(Delegate).IsAssignableFrom(t) && t != typeof(Delegate) && t != typeof(MulticastDelegate))
            return Expression.Call(R("Delegate").MakeGenericMethod(t), state, L, idx);
        // Must precede the value type test: Nullable<T> is itself a value type, yet it cannot
        // satisfy the struct constraint of the Struct reader.
        if (Nullable.GetUnderlyingType(t) is { } u) return Expression.Call(R("Nullable").MakeGenericMethod(u), state, L, idx);
        if (t.IsArray && t.GetArrayRank() == 1) return Expression.Call(R("Array").MakeGenericMethod(t.GetElementType()!), state, L, idx);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            return Expression.Call(R("List").MakeGenericMethod(t.GetGenericArguments()[0]), state, L, idx);
        if (t.IsValueType) return Expression.Call(R("Struct").MakeGenericMethod(t), state, L, idx);
        // What is left is a reference type carried as a host object. With nilAllowed false the
        // reader throws on nil, so the member body never sees the null.
        return Expression.Call(R(nilAllowed ? "Object" : "RequiredObject").MakeGenericMethod(t), state, L, idx);
    }

    /// <summary>The reader that refuses numbers outside an integer type's range, or null for other types.</summary>
    public static string? IntegerReader(Type t) =>
        t == typeof(int) ? "Int32" : t == typeof(long) ? "Int64" : t == typeof(short) ? "Int16" : t == typeof(sbyte) ? "SByte"
        : t == typeof(byte) ? "Byte" : t == typeof(ushort) ? "UInt16" : t == typeof(char) ? "Char" : t == typeof(uint) ? "UInt32"
        : t == typeof(ulong) ? "UInt64" : t == typeof(decimal) ? "Decimal" : null;

    /// <summary>
    /// The mirror of Read, with one node for the value in each branch, so an expression with side
    /// effects, such as a method call, is evaluated once.
    /// </summary>
    public static Expression Push(Type t, Expression state, Expression L, Expression value)
    {
        if (t == typeof(double)) return Expression.Call(PushNumber, L, value);
        // Lua numbers here are doubles, so long and ulong values beyond 2^53 can lose their low
        // digits: 9007199254740993 arrives as 9007199254740992.
        if (IsNumber(t)) return Expression.Call(PushNumber, L, Expression.Convert(value, typeof(double)));
        // Scripts see an enum as its plain number, reached by way of the underlying type; the
        // enum's type is not carried along.
        if (t.IsEnum)
            return Expression.Call(PushNumber, L,
                Expression.Convert(Expression.Convert(value, Enum.GetUnderlyingType(t)), typeof(double)));
        if (t == typeof(bool)) return Expression.Call(P("Boolean"), L, value);
        if (t == typeof(string)) return Expression.Call(PushString, L, value);
        if (t == typeof(byte[])) return Expression.Call(P("Bytes"), L, value);
        if (t == typeof(LuaByteBuffer)) return Expression.Call(P("ByteBuffer"), L, value);
        if (t == typeof(IntPtr)) return Expression.Call(P("Pointer"), L, value);
        if (t == typeof(Vector2)) return Expression.Call(P("Vector2"), state, L, value);
        if (t == typeof(Vector3)) return Expression.Call(P("Vector3"), state, L, value);
        if (t == typeof(Vector4)) return Expression.Call(P("Vector4"), state, L, value);
        if (t == typeof(Quaternion)) return Expression.Call(P("Quaternion"), state, L, value);
        if (t == typeof(Color)) return Expression.Call(P("Color"), state, L, value);
        if (t == typeof(Rect)) return Expression.Call(P("Rect"), state, L, value);
        // Covers LuaTable, LuaFunction and other handle types by their base class, and has to come
        // before the final fallback, which would wrap the handle as a host object.
        if (typeof(LuaHandle).IsAssignableFrom(t)) return Expression.Call(P("Handle"), state, L, Expression.Convert(value, typeof(LuaHandle)));
        if (t == typeof(object)) return Expression.Call(P("Dynamic"), state, L, value);
        if (Nullable.GetUnderlyingType(t) is { } u) return Expression.Call(P("Nullable").MakeGenericMethod(u), state, L, value);
        if (t.IsArray && t.GetArrayRank() == 1 && t != typeof(byte[]))
            return Expression.Call(P("Array").MakeGenericMethod(t.GetElementType()!), state, L, value);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            return Expression.Call(P("List").MakeGenericMethod(t.GetGenericArguments()[0]), state, L, value);
        // The conversion to object boxes a struct, so the script receives a copy, and later
        // changes to the host's own variable do not show in it.
        return Expression.Call(P("Object"), state, L, Expression.Convert(value, typeof(object)));
    }

    /// <summary>Whether values of the type cross as host-object userdata (where a non-nullable declaration refuses nil).</summary>
    public static bool IsHostObject(Type t) =>
        !t.IsValueType && t != typeof(string) && t != typeof(object) && t != typeof(byte[]) && t != typeof(LuaByteBuffer) &&
        !typeof(LuaHandle).IsAssignableFrom(t) && !typeof(Delegate).IsAssignableFrom(t) && !t.IsArray &&
        !(t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>));

    /// <summary>Whether a parameter, field or property is declared to take null.</summary>
    public static bool AcceptsNull(ParameterInfo p) => p.HasDefaultValue && p.DefaultValue is null || Nullability.Create(p).WriteState != NullabilityState.NotNull;

    /// <summary>
    /// Nullable annotations decide. A type compiled without them reports Unknown, which counts as
    /// accepting null, as does a member that is neither property nor field.
    /// </summary>
    public static bool AcceptsNull(MemberInfo m) => m switch
    {
        PropertyInfo pi => Nullability.Create(pi).WriteState != NullabilityState.NotNull,
        FieldInfo fi => Nullability.Create(fi).WriteState != NullabilityState.NotNull,
        _ => true,
    };

    /// <summary>
    /// One context per thread, because NullabilityInfoContext keeps caches that are not
    /// thread-safe. It has no initializer, since that would run for the first thread only; the
    /// property below creates it on demand.
    /// </summary>
    [ThreadStatic] private static NullabilityInfoContext? _nullability;

    private static NullabilityInfoContext Nullability => _nullability ??= new NullabilityInfoContext();

    /// <summary>
    /// Null means the type has no table form of its own, which sends Score on to its other table
    /// tests.
    /// </summary>
    private static ValueKind? ValueKindOf(Type t) =>
        t == typeof(Vector2) ? ValueKind.Vector2
        : t == typeof(Vector3) ? ValueKind.Vector3
        : t == typeof(Vector4) ? ValueKind.Vector4
        : t == typeof(Quaternion) ? ValueKind.Quaternion
        : t == typeof(Color) ? ValueKind.Color
        : t == typeof(Rect) ? ValueKind.Rect
        : null;

    /// <summary>How well a script value of Lua type <paramref name="luaType"/> fits a parameter; -1 when it does not.</summary>
    public static int Score(Type t, bool nilAllowed, LuaState state, IntPtr L, int idx, int luaType)
    {
        // A ref or out parameter is judged by the type it refers to, so ref int scores as int.
        if (t.IsByRef) t = t.GetElementType()!;
        // Takes any value, nil included, but at the lowest fitting score, so a specific overload
        // beats it: for a number, double gets 3 and object 1.
        if (t == typeof(object)) return 1;
        switch (luaType)
        {
            case LuaApi.TNumber:
                // Real number types outrank enums, so with one overload taking int and one taking
                // an enum the number fits the int better, 3 against 2.
                if (IsNumber(t) || Nullable.GetUnderlyingType(t) is { } n && IsNumber(n)) return 3;
                return t.IsEnum ? 2 : -1;
            case LuaApi.TString:
                // Stricter than the readers: the text "5" scores -1 for an int parameter, although
                // the Number reader would parse it.
                if (t == typeof(string)) return 3;
                return t == typeof(byte[]) || t == typeof(LuaByteBuffer) ? 2 : -1;
            case LuaApi.TBoolean:
                return t == typeof(bool) || t == typeof(bool?) ? 3 : -1;
            case LuaApi.TNil:
            case LuaApi.TNone:
                // Among value types only Nullable<T> fits nil. Reference types fit unless they are
                // host objects declared non-nullable.
                if (t.IsValueType) return Nullable.GetUnderlyingType(t) is not null ? 1 : -1;
                return nilAllowed || !IsHostObject(t) ? 1 : -1;
            case LuaApi.TTable:
                // A table made by Vector2.New and friends picks the overload of its own type, so that the
                // Vector2 and Vector3 forms of one member stay apart; a plain table fits them all alike.
                if (ValueKindOf(t) is { } kind) return state.HasValueMetatable(L, idx, kind) ? 4 : 3;
                if (t == typeof(Type)) return state.Classes.ClassOfTable(L, idx) is not null ? 4 : -1;
                if (t.IsArray) return 3;
                if (t == typeof(LuaTable)) return 2;
                return t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? 2 : -1;
            case LuaApi.TFunction:
                return t == typeof(LuaFunction) || typeof(Delegate).IsAssignableFrom(t) ? 3 : -1;
            case LuaApi.TLightUserdata:
                return t == typeof(IntPtr) ? 3 : -1;
            case LuaApi.TUserdata:
                var o = state.Objects.Get(L, idx);
                // Userdata with no host object behind it can still be passed on as a raw pointer.
                if (o is null) return t == typeof(IntPtr) ? 2 : -1;
                // The exact class beats a base class or interface: for a Derived object, an
                // overload taking Derived scores 4 and one taking Base 3.
                if (o.GetType() == t) return 4;
                return t.IsInstanceOfType(o) ? 3 : -1;
            default:
                return -1;
        }
    }
}

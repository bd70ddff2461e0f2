/*
 * Builds C# source text from Roslyn type symbols, for ClassWriter to paste into method bodies.
 * Read and ReadStored return an expression and Push a whole statement, and their text relies on
 * parameters named state and L being in scope there. Read and Push test a type from special cases
 * to broad ones and the first match wins, so the order of the tests is itself a rule. AcceptsNull
 * supplies the nil flag that Read and ReadStored take, while CanBind and CanCross judge whole
 * methods and single types.
 */
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Scripting.Generators;

/// <summary>
/// What the binder does with a host type, decided from its symbol at build time: how an argument of the type
/// is read off the stack, how a result is pushed, whether a declaration takes nil, and which members can be
/// bound at all. Mirrors the binder's reflection path rule for rule, so that both bind alike.
/// </summary>
internal static class ScriptTypes
{
    public const string Readers = "global::Scripting.Binding.LuaReaders";
    public const string Pushers = "global::Scripting.Binding.LuaPushers";
    public const string Api = "global::Scripting.Native.LuaApi";

    /// <summary>
    /// Leaves out the nullable modifier of reference types, so string? prints as string;
    /// typeof(string?) would not compile. A nullable value type still prints as int?.
    /// </summary>
    private static readonly SymbolDisplayFormat Format = SymbolDisplayFormat.FullyQualifiedFormat.WithMiscellaneousOptions(
        SymbolDisplayMiscellaneousOptions.UseSpecialTypes | SymbolDisplayMiscellaneousOptions.EscapeKeywordIdentifiers);

    public static string Name(ITypeSymbol t) => t.ToDisplayString(Format);

    public static bool IsNumber(ITypeSymbol t) => t.SpecialType is SpecialType.System_Double or SpecialType.System_Single or
        SpecialType.System_Int32 or SpecialType.System_Int64 or SpecialType.System_Int16 or SpecialType.System_Byte or
        SpecialType.System_SByte or SpecialType.System_UInt16 or SpecialType.System_UInt32 or SpecialType.System_UInt64 or
        SpecialType.System_Decimal or SpecialType.System_Char;

    /// <summary>The binder's reader that refuses numbers outside an integer type's range, or null for other types.</summary>
    public static string? IntegerReader(ITypeSymbol t) => t.SpecialType switch
    {
        SpecialType.System_Int32 => "Int32",
        SpecialType.System_Int64 => "Int64",
        SpecialType.System_Int16 => "Int16",
        SpecialType.System_SByte => "SByte",
        SpecialType.System_Byte => "Byte",
        SpecialType.System_UInt16 => "UInt16",
        SpecialType.System_Char => "Char",
        SpecialType.System_UInt32 => "UInt32",
        SpecialType.System_UInt64 => "UInt64",
        SpecialType.System_Decimal => "Decimal",
        _ => null,
    };

    // namespace and name, without a nullable annotation
    private static readonly SymbolDisplayFormat Plain = new(typeQualificationStyle: SymbolDisplayTypeQualificationStyle.NameAndContainingTypesAndNamespaces,
        genericsOptions: SymbolDisplayGenericsOptions.IncludeTypeParameters);

    /// <summary>
    /// This form is for comparing names, not for emitting: it has no global:: prefix and does not
    /// shorten to C# keywords.
    /// </summary>
    private static string Full(ITypeSymbol t) => t.ToDisplayString(Plain);

    /// <summary>The table-form value types, as the readers and pushers name them.</summary>
    private static string? ValueForm(ITypeSymbol t) => Full(t) switch
    {
        "System.Numerics.Vector2" => "Vector2",
        "System.Numerics.Vector3" => "Vector3",
        "System.Numerics.Vector4" => "Vector4",
        "System.Numerics.Quaternion" => "Quaternion",
        "Engine.Core.Color" => "Color",
        "Engine.Core.Rect" => "Rect",
        _ => null,
    };

    public static ITypeSymbol? NullableOf(ITypeSymbol t) =>
        t is INamedTypeSymbol { OriginalDefinition.SpecialType: SpecialType.System_Nullable_T } n ? n.TypeArguments[0] : null;

    /// <summary>
    /// Matches List&lt;T&gt; itself by its unbound definition; a class derived from it or an
    /// interface such as IList&lt;T&gt; gives null.
    /// </summary>
    private static ITypeSymbol? ListOf(ITypeSymbol t) =>
        t is INamedTypeSymbol { IsGenericType: true } n && Full(n.OriginalDefinition) == "System.Collections.Generic.List<T>" ? n.TypeArguments[0] : null;

    private static bool IsBytes(ITypeSymbol t) => t is IArrayTypeSymbol { Rank: 1, ElementType.SpecialType: SpecialType.System_Byte };

    private static bool Is(ITypeSymbol t, string name) => Full(t) == name;

    private static bool DerivesFrom(ITypeSymbol t, string name)
    {
        // Starts with the type itself, so the named class matches too. Interfaces are not walked,
        // and an array or type parameter becomes null here and gives false.
        for (var b = t as INamedTypeSymbol; b is not null; b = b.BaseType)
            if (Full(b) == name) return true;
        return false;
    }

    /// <summary>The expression reading the script value at <paramref name="idx"/> as <paramref name="t"/>.</summary>
    public static string Read(ITypeSymbol t, bool nilAllowed, string idx)
    {
        var n = Name(t);
        if (t.SpecialType == SpecialType.System_Double) return $"{Readers}.Number(L, {idx})";
        if (IntegerReader(t) is { } integer) return $"{Readers}.{integer}(L, {idx})";
        // Only float gets this far, since double and the types IntegerReader knows have returned;
        // the result is (float) in front of the Number read.
        if (IsNumber(t)) return $"({n}){Readers}.Number(L, {idx})";
        // Reads through the underlying type's reader, so an enum over byte is held to the byte
        // range: (Mode)Readers.Byte(L, 2). It has to precede the struct case, as enums are value
        // types.
        if (t is INamedTypeSymbol { TypeKind: TypeKind.Enum } enumType)
            return $"({n}){Readers}.{(enumType.EnumUnderlyingType is { } under ? IntegerReader(under) : null) ?? "Int64"}(L, {idx})";
        if (t.SpecialType == SpecialType.System_Boolean) return $"{Readers}.Boolean(L, {idx})";
        if (t.SpecialType == SpecialType.System_String) return $"{Readers}.String(L, {idx})";
        // Has to come before the general array case, which would match byte[] as well.
        if (IsBytes(t)) return $"{Readers}.Bytes(L, {idx})";
        if (Is(t, "Scripting.LuaByteBuffer")) return $"{Readers}.ByteBuffer(L, {idx})";
        if (t.SpecialType == SpecialType.System_IntPtr) return $"{Readers}.Pointer(L, {idx})";
        if (ValueForm(t) is { } form) return $"{Readers}.{form}(state, L, {idx})";
        if (Is(t, "Scripting.Handles.LuaTable")) return $"{Readers}.Table(state, L, {idx})";
        if (Is(t, "System.Type")) return $"{Readers}.ClassType(state, L, {idx})";
        if (Is(t, "Scripting.Handles.LuaFunction")) return $"{Readers}.Function(state, L, {idx})";
        if (t.SpecialType == SpecialType.System_Object) return $"{Readers}.Dynamic(state, L, {idx})";
        if (t.TypeKind == TypeKind.Delegate) return $"{Readers}.Delegate<{n}>(state, L, {idx})";
        // Nullable<T> is itself a value type, so this must stay above the struct case.
        if (NullableOf(t) is { } u) return $"{Readers}.Nullable<{Name(u)}>(state, L, {idx})";
        if (t is IArrayTypeSymbol { Rank: 1 } a) return $"{Readers}.Array<{Name(a.ElementType)}>(state, L, {idx})";
        if (ListOf(t) is { } e) return $"{Readers}.List<{Name(e)}>(state, L, {idx})";
        if (t.IsValueType) return $"{Readers}.Struct<{n}>(state, L, {idx})";
        // Classes and interfaces without a form of their own end here. This is the one place where
        // nilAllowed changes the text; a string reads the same either way, which is why ReadStored
        // adds its own check.
        return $"{Readers}.{(nilAllowed ? "Object" : "RequiredObject")}<{n}>(state, L, {idx})";
    }

    /// <summary>As <see cref="Read"/> for a value stored in a field or property: nil only where the declaration takes it.</summary>
    public static string ReadStored(ITypeSymbol t, bool nilAllowed, string idx)
    {
        var read = Read(t, nilAllowed, idx);
        // Nothing is wrapped when nil is allowed, when the type is a value type, or when Read
        // already chose RequiredObject. A non-nullable string in slot 2 becomes NotNil(String(L,
        // 2), L, 2). The prefix test depends on the exact text Read writes, so renaming that
        // reader means changing both.
        if (nilAllowed || t.IsValueType || read.StartsWith($"{Readers}.RequiredObject<", System.StringComparison.Ordinal)) return read;
        return $"{Readers}.NotNil({read}, L, {idx})";
    }

    /// <summary>The statement pushing <paramref name="value"/> of type <paramref name="t"/>.</summary>
    public static string Push(ITypeSymbol t, string value)
    {
        if (t.SpecialType == SpecialType.System_Double) return $"{Api}.lua_pushnumber(L, {value});";
        // The cast applies to the whole value only while value is a variable, member access or
        // call; an operator expression such as a + b would need parentheses.
        if (IsNumber(t)) return $"{Api}.lua_pushnumber(L, (double){value});";
        if (t is INamedTypeSymbol { TypeKind: TypeKind.Enum, EnumUnderlyingType: { } under })
            return $"{Api}.lua_pushnumber(L, (double)({Name(under)}){value});";
        if (t.SpecialType == SpecialType.System_Boolean) return $"{Pushers}.Boolean(L, {value});";
        if (t.SpecialType == SpecialType.System_String) return $"{Api}.PushString(L, {value});";
        if (IsBytes(t)) return $"{Pushers}.Bytes(L, {value});";
        if (Is(t, "Scripting.LuaByteBuffer")) return $"{Pushers}.ByteBuffer(L, {value});";
        if (t.SpecialType == SpecialType.System_IntPtr) return $"{Pushers}.Pointer(L, {value});";
        if (ValueForm(t) is { } form) return $"{Pushers}.{form}(state, L, {value});";
        // Tests the base chain, so a handle subclass is pushed as a handle too, whereas Read
        // recognises table and function handles by exact name.
        if (DerivesFrom(t, "Scripting.Handles.LuaHandle")) return $"{Pushers}.Handle(state, L, {value});";
        if (t.SpecialType == SpecialType.System_Object) return $"{Pushers}.Dynamic(state, L, {value});";
        if (NullableOf(t) is { } u) return $"{Pushers}.Nullable<{Name(u)}>(state, L, {value});";
        if (t is IArrayTypeSymbol { Rank: 1 } a) return $"{Pushers}.Array<{Name(a.ElementType)}>(state, L, {value});";
        if (ListOf(t) is { } e) return $"{Pushers}.List<{Name(e)}>(state, L, {value});";
        // Delegates, System.Type and structs without a table form also end here, although Read has
        // separate readers for them.
        return $"{Pushers}.Object(state, L, {value});";
    }

    /// <summary>Whether a declaration takes nil: annotated, oblivious, or allowed by attribute; value types only when nullable.</summary>
    public static bool AcceptsNull(ITypeSymbol type, NullableAnnotation annotation, ISymbol declaration)
    {
        // Returns before the attributes are looked at, so AllowNull on an int changes nothing.
        if (type.IsValueType) return NullableOf(type) is not null;
        var attributes = declaration.GetAttributes();
        // Checked first, so AllowNull wins if both attributes are present, and either one
        // overrides the annotation.
        if (attributes.Any(static a => a.AttributeClass?.ToDisplayString() == "System.Diagnostics.CodeAnalysis.AllowNullAttribute")) return true;
        if (attributes.Any(static a => a.AttributeClass?.ToDisplayString() == "System.Diagnostics.CodeAnalysis.DisallowNullAttribute")) return false;
        return annotation != NullableAnnotation.NotAnnotated;
    }

    /// <summary>
    /// The null default is tested first, so string s = null takes nil even without an annotation. A
    /// struct parameter with = default also gives true, because its reported default value is null.
    /// </summary>
    public static bool AcceptsNull(IParameterSymbol p) =>
        p.HasExplicitDefaultValue && p.ExplicitDefaultValue is null || AcceptsNull(p.Type, p.NullableAnnotation, p);

    private static bool Unbindable(ITypeSymbol t) =>
        t.TypeKind is TypeKind.Pointer or TypeKind.FunctionPointer or TypeKind.TypeParameter || t.IsRefLikeType || ContainsTypeParameter(t);

    /// <summary>
    /// Looks inside arrays and type arguments: List&lt;T[]&gt; leads to T[] and then to T, giving
    /// true, while Dictionary&lt;string, int&gt; gives false.
    /// </summary>
    private static bool ContainsTypeParameter(ITypeSymbol t) => t switch
    {
        ITypeParameterSymbol => true,
        IArrayTypeSymbol a => ContainsTypeParameter(a.ElementType),
        INamedTypeSymbol n => n.TypeArguments.Any(ContainsTypeParameter),
        _ => false,
    };

    /// <summary>The binder's test for a method or constructor it can call.</summary>
    public static bool CanBind(IMethodSymbol m)
    {
        if (m.IsGenericMethod) return false;
        // Constructors count as returning void in Roslyn, so only their parameters are judged. The
        // parameter test below looks at types alone, so ref and out parameters pass, as does an
        // empty list.
        if (!m.ReturnsVoid && (m.ReturnsByRef || m.ReturnsByRefReadonly || Unbindable(m.ReturnType))) return false;
        return m.Parameters.All(static p => !Unbindable(p.Type));
    }

    /// <summary>
    /// Looser than Unbindable: type parameters are not refused here.
    /// </summary>
    public static bool CanCross(ITypeSymbol t) => t.TypeKind is not (TypeKind.Pointer or TypeKind.FunctionPointer) && !t.IsRefLikeType;
}

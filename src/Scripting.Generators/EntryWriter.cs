using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Scripting.Generators;

/// <summary>
/// Writes one C entry per bound member that it can type at build time: the public static methods and the
/// public instance property getters of classes marked for binding, over numbers, booleans and texts, without
/// overloads. An entry reads its arguments straight off the stack, calls the member directly and pushes the
/// result. Only the member call (and, for texts, the reads and the push) stands inside the try that turns a
/// failure into the error mark the member's Lua wrapper raises, so no Lua error unwinds managed frames, no
/// exception reaches LuaJIT, and the C API calls outside it stay direct calls. The class registration hands
/// each entry to its member; every other member goes through the shared dispatch.
/// </summary>
internal static class EntryWriter
{
    private const string E = "global::Scripting.Binding.GeneratedEntries";

    public static ImmutableArray<Member> Describe(INamedTypeSymbol type)
    {
        var found = ImmutableArray.CreateBuilder<Member>();
        if (type.IsGenericType || !IsReachable(type)) return found.ToImmutable();
        var typeName = type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);
        var runtimeName = RuntimeName(type);
        var methods = type.GetMembers().OfType<IMethodSymbol>().ToList();
        foreach (var m in methods)
        {
            if (!m.IsStatic || m.MethodKind != MethodKind.Ordinary || m.DeclaredAccessibility != Accessibility.Public || m.IsGenericMethod) continue;
            if (BoundClass.Hidden(m) || methods.Count(o => o.Name == m.Name && o.MethodKind == MethodKind.Ordinary) != 1) continue;
            // A name also present on a base class is an overload set for the binder.
            if (BaseHas(type, m.Name)) continue;
            if (m.Parameters.Length > 4 || m.Parameters.Any(static p => p.RefKind != RefKind.None || p.IsOptional || p.IsParams || ParameterKind(p.Type) is null)) continue;
            if (!m.ReturnsVoid && Kind(m.ReturnType) is null) continue;
            // Vectors only among numbers and booleans (the entries that read everything outside the try).
            if (m.Parameters.Any(static p => ParameterKind(p.Type) == "vector3") &&
                (m.Parameters.Any(static p => ParameterKind(p.Type) == "string") || Kind(m.ReturnType) == "string")) continue;
            found.Add(new Member(typeName, runtimeName, m.Name, false, m.Parameters.Select(static p => ParameterKind(p.Type)!).ToArray(),
                m.ReturnsVoid ? null : Kind(m.ReturnType), m));
        }
        if (!type.IsStatic && !type.IsAbstract && type.IsSealed)
        {
            foreach (var p in type.GetMembers().OfType<IPropertySymbol>())
            {
                if (p.IsStatic || p.IsIndexer || p.DeclaredAccessibility != Accessibility.Public || BoundClass.Hidden(p)) continue;
                if (p.GetMethod is not { DeclaredAccessibility: Accessibility.Public } || Kind(p.Type) is null) continue;
                found.Add(new Member(typeName, runtimeName, p.Name, true, new string[0], Kind(p.Type), p));
            }
        }
        return found.ToImmutable();
    }

    private static bool IsReachable(INamedTypeSymbol type)
    {
        for (ISymbol? s = type; s is INamedTypeSymbol t; s = t.ContainingType)
            if (t.DeclaredAccessibility is not (Accessibility.Public or Accessibility.Internal)) return false;
        return true;
    }

    private static bool BaseHas(INamedTypeSymbol type, string name)
    {
        for (var b = type.BaseType; b is not null && b.SpecialType != SpecialType.System_Object; b = b.BaseType)
            if (b.GetMembers(name).Length > 0) return true;
        return false;
    }

    private static string RuntimeName(INamedTypeSymbol type)
    {
        var names = new List<string>();
        for (var t = type; t is not null; t = t.ContainingType) names.Insert(0, t.MetadataName);
        var ns = type.ContainingNamespace is { IsGlobalNamespace: false } n ? n.ToDisplayString() + "." : "";
        return ns + string.Join("+", names);
    }

    /// <summary>Arguments may also be vectors, read from a table's x, y and z.</summary>
    private static string? ParameterKind(ITypeSymbol t) => t.ToDisplayString() == "System.Numerics.Vector3" ? "vector3" : Kind(t);

    private static string? Kind(ITypeSymbol t) => t.SpecialType switch
    {
        SpecialType.System_Double => "double",
        SpecialType.System_Single => "float",
        SpecialType.System_Int32 => "int",
        SpecialType.System_Int64 => "long",
        SpecialType.System_Boolean => "bool",
        SpecialType.System_String => "string",
        _ => null,
    };

    public static void WriteEntry(StringBuilder sb, int i, Member m)
    {
        sb.AppendLine();
        sb.AppendLine("        [global::System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = new[] { typeof(global::System.Runtime.CompilerServices.CallConvCdecl) })]");
        sb.AppendLine($"        private static int Entry{i}(global::System.IntPtr L)");
        sb.AppendLine("        {");
        if (m.Result != "string" && !m.Parameters.Contains("string")) WriteFlat(sb, m);
        else WriteWithBody(sb, i, m);
    }

    // Numbers and booleans only: the stack is read and written outside the try (those calls cannot throw and
    // stay direct calls there), and neither the state nor a second method is needed on the way.
    private static void WriteFlat(StringBuilder sb, Member m)
    {
        string call;
        if (m.IsGetter)
        {
            sb.AppendLine($"            var self = {E}.SelfOrNull<{m.Type}>(L);");
            sb.AppendLine($"            if (self is null) return {E}.BadSelf<{m.Type}>(L);");
            call = $"self.{m.Name}";
        }
        else
        {
            for (var j = 0; j < m.Parameters.Length; j++)
            {
                var k = m.Parameters[j];
                if (k == "vector3")
                {
                    sb.AppendLine($"            if (!{E}.Vector3(L, {j + 1}, out var a{j + 1})) return {E}.BadVector3(L, {j + 1});");
                    continue;
                }
                var reader = k == "bool" ? "Boolean" : "Number";
                var raw = k == "bool" ? "bool" : "double";
                sb.AppendLine($"            if (!{E}.{reader}(L, {j + 1}, out {raw} a{j + 1})) return {E}.BadArgument<{raw}>(L, {j + 1});");
            }
            var args = string.Join(", ", m.Parameters.Select((k, j) => k switch
            {
                "bool" or "double" or "vector3" => $"a{j + 1}",
                "int" => $"{ScriptTypes.Readers}.ToInt32(a{j + 1}, {j + 1})",
                "long" => $"{ScriptTypes.Readers}.ToInt64(a{j + 1}, {j + 1})",
                _ => $"({k})a{j + 1}",
            }));
            call = $"{m.Type}.{m.Name}({args})";
        }
        if (m.Result is not null) sb.AppendLine($"            {m.Result} r;");
        sb.AppendLine("            try");
        sb.AppendLine("            {");
        sb.AppendLine(m.Result is null ? $"                {call};" : $"                r = {call};");
        sb.AppendLine("            }");
        sb.AppendLine("            catch (global::System.Exception e)");
        sb.AppendLine("            {");
        sb.AppendLine($"                return {E}.Fail(L, e);");
        sb.AppendLine("            }");
        if (m.Result is null)
        {
            sb.AppendLine("            return 0;");
        }
        else
        {
            sb.AppendLine(m.Result == "bool" ? $"            {E}.PushBoolean(L, r);" : $"            {E}.PushNumber(L, r);");
            sb.AppendLine("            return 1;");
        }
        sb.AppendLine("        }");
    }

    // Texts: the typed reads and the push may throw, so they run inside the try, in a method of their own (a
    // try keeps the C API calls in its own method from being direct calls).
    private static void WriteWithBody(StringBuilder sb, int i, Member m)
    {
        sb.AppendLine($"            var state = {E}.StateOf(L);");
        sb.AppendLine("            if (state is null) return 0;");
        sb.AppendLine("            try");
        sb.AppendLine("            {");
        sb.AppendLine($"                return EntryBody{i}(state, L);");
        sb.AppendLine("            }");
        sb.AppendLine("            catch (global::System.Exception e)");
        sb.AppendLine("            {");
        sb.AppendLine($"                return {E}.Fail(state, L, e);");
        sb.AppendLine("            }");
        sb.AppendLine("        }");
        sb.AppendLine();
        sb.AppendLine($"        private static int EntryBody{i}(global::Scripting.LuaState state, global::System.IntPtr L)");
        sb.AppendLine("        {");
        string call;
        if (m.IsGetter)
        {
            call = $"{E}.Self<{m.Type}>(state, L).{m.Name}";
        }
        else
        {
            var args = string.Join(", ", m.Parameters.Select((k, j) => $"{E}.Read{Suffix(k)}(L, {j + 1})"));
            call = $"{m.Type}.{m.Name}({args})";
        }
        if (m.Result is null)
        {
            sb.AppendLine($"            {call};");
            sb.AppendLine("            return 0;");
        }
        else
        {
            sb.AppendLine($"            {E}.Push{Suffix(m.Result)}(state, L, {call});");
            sb.AppendLine("            return 1;");
        }
        sb.AppendLine("        }");
    }

    private static string Suffix(string kind) => kind switch
    {
        "double" => "Double",
        "float" => "Float",
        "int" => "Int",
        "long" => "Long",
        "bool" => "Bool",
        _ => "String",
    };

    public sealed class Member
    {
        public Member(string type, string runtimeType, string name, bool isGetter, string[] parameters, string? result, ISymbol symbol)
        {
            Type = type;
            RuntimeType = runtimeType;
            Name = name;
            IsGetter = isGetter;
            Parameters = parameters;
            Result = result;
            Symbol = symbol;
        }

        public string Type { get; }
        public string RuntimeType { get; }
        public string Name { get; }
        public bool IsGetter { get; }
        public string[] Parameters { get; }
        public string? Result { get; }
        /// <summary>The method or property the entry calls.</summary>
        public ISymbol Symbol { get; }
    }
}

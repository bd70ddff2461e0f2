/*
 * Turns one class description into C# source text. The registration expression goes to the shared
 * builder, while the methods it names collect in a private one and are appended after it, since
 * methods cannot stand inside an expression. Methods and constructors pass through Groups, Member
 * and Form; properties and fields pass through Accessors. Both paths open a method with Body and
 * must close it before the next is opened. The body text and counter are not reset, so an instance
 * serves a single Write call.
 */
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Scripting.Generators;

/// <summary>
/// Writes one class's registration: a method building its <c>GeneratedClass</c> (names, members, forms,
/// shapes, entries) and one body per member form that reads the arguments, calls the member and pushes the
/// results as the binder's compiled path would.
/// </summary>
internal sealed class ClassWriter
{
    private const string G = "global::Scripting.Binding";
    private readonly StringBuilder _sb;
    private readonly StringBuilder _bodies = new();
    private readonly int _index;
    /// <summary>
    /// Maps a method or property symbol to the number in its Entry method's name, so the numbers
    /// must be those the entries are written with.
    /// </summary>
    private readonly Dictionary<ISymbol, int> _entries;
    private int _next;

    public ClassWriter(StringBuilder sb, int index, Dictionary<ISymbol, int> entries)
    {
        _sb = sb;
        _index = index;
        _entries = entries;
    }

    private static string Literal(string? s) => s is null ? "null" : SymbolDisplay.FormatLiteral(s, quote: true);

    private static string Id(string name) => SyntaxFacts.GetKeywordKind(name) != SyntaxKind.None ? "@" + name : name;

    public void Write(BoundClass c)
    {
        var t = ScriptTypes.Name(c.Type);
        _sb.AppendLine();
        _sb.AppendLine($"        private static {G}.GeneratedClass C{_index}() => new {G}.GeneratedClass(typeof({t}), {Literal(c.Namespace)}, {Literal(c.Name)},");
        if (c.IsEnum)
        {
            var names = string.Join(", ", c.EnumValues.Select(v => Literal(v.Key)));
            var values = string.Join(", ", c.EnumValues.Select(v => System.Convert.ToDouble(v.Value, CultureInfo.InvariantCulture).ToString("R", CultureInfo.InvariantCulture)));
            _sb.AppendLine($"            new string[] {{ {names} }}, new double[] {{ {values} }});");
            _sb.Append(_bodies);
            return;
        }
        _sb.AppendLine($"            {(c.MarkedBase is null ? "null" : $"typeof({ScriptTypes.Name(c.MarkedBase)})")},");
        _sb.AppendLine($"            methods: {Groups(c, c.Methods, isInstance: true)},");
        _sb.AppendLine($"            getters: {Accessors(c, c.Getters, setter: false, isStatic: false)},");
        _sb.AppendLine($"            setters: {Accessors(c, c.Setters, setter: true, isStatic: false)},");
        var statics = c.Statics.ToList();
        _sb.AppendLine($"            statics: {Groups(c, statics, isInstance: false)},");
        _sb.AppendLine($"            staticGetters: {Accessors(c, c.StaticGetters, setter: false, isStatic: true)},");
        _sb.AppendLine($"            staticSetters: {Accessors(c, c.StaticSetters, setter: true, isStatic: true)});");
        _sb.Append(_bodies);
    }

    private string Groups(BoundClass c, List<KeyValuePair<string, List<IMethodSymbol>>> groups, bool isInstance)
    {
        var items = new List<string>();
        foreach (var g in groups) items.Add(Member(c, g.Key, g.Value, isInstance, valueType: false));
        // Constructors join the static group as one member called New, after the other statics. A
        // null list leaves New out, while an empty list still yields it, with no overloads.
        if (!isInstance && c.Constructors is { } ctors) items.Add(Member(c, "New", ctors, false, c.Type.IsValueType));
        return items.Count == 0 ? "null" : $"new {G}.GeneratedMember[]\n            {{\n                {string.Join(",\n                ", items)},\n            }}";
    }

    private string Member(BoundClass c, string name, List<IMethodSymbol> forms, bool isInstance, bool valueType)
    {
        var overloads = string.Join(", ", forms.Select(f => Form(f, isInstance)));
        var shape = Shape(forms, isInstance);
        // A direct entry needs a single static form, declared on this very class, that was given a
        // number. Overload sets, inherited forms, instance methods and constructors get 0.
        var entry = forms.Count == 1 && forms[0].IsStatic && SymbolEqualityComparer.Default.Equals(forms[0].ContainingType, c.Type) &&
                    _entries.TryGetValue(forms[0], out var e)
            ? EntryPointer(e)
            : "0";
        var fallback = "null";
        if (valueType)
        {
            // For a struct, adds a method that reads no arguments and pushes default(T), handed
            // over beside the listed constructors.
            var id = Body();
            _bodies.AppendLine($"            {ScriptTypes.Pushers}.Dynamic(state, L, default({ScriptTypes.Name(c.Type)}));");
            _bodies.AppendLine("            return 1;");
            _bodies.AppendLine("        }");
            fallback = id;
        }
        return $"new {G}.GeneratedMember({Literal(name)}, new {G}.GeneratedOverload[] {{ {overloads} }}, {shape}, {entry}, {(isInstance ? "true" : "false")}, {fallback})";
    }

    /// <summary>
    /// The signature and calling convention repeat those EntryWriter emits; the address-of does not
    /// compile if they differ, so change both together.
    /// </summary>
    private static string EntryPointer(int e) => $"(global::System.IntPtr)(delegate* unmanaged[Cdecl]<global::System.IntPtr, int>)&Entry{e}";

    /// <summary>Fixed argument count * 16 + result count + 256 for a member of one exact form, else 0.</summary>
    private static int Shape(List<IMethodSymbol> forms, bool isInstance)
    {
        if (forms.Count != 1) return 0;
        var m = forms[0];
        var script = m.Parameters.Where(static p => p.RefKind != RefKind.Out).ToList();
        var max = script.Count;
        var min = 0;
        // min ends one past the last required parameter, so an optional parameter standing before
        // a required one counts as required. A trailing optional parameter leaves min below max,
        // and the member then has no exact form.
        for (var i = 0; i < script.Count; i++)
            if (!script[i].IsOptional) min = i + 1;
        if (min != max) return 0;
        var args = max + (isInstance ? 1 : 0);
        // Must agree with the count WriteCall returns: by-reference parameters, in included, are
        // pushed back, plus the return value or new object.
        var results = m.Parameters.Count(static p => p.RefKind != RefKind.None) + (m.MethodKind == MethodKind.Constructor || !m.ReturnsVoid ? 1 : 0);
        // Adding 256 keeps a static void method without arguments (256) apart from the 0 for no
        // fixed shape. An instance method int Add(int a, int b) has 3 arguments with its object
        // and 1 result: 3 * 16 + 1 + 256 = 305.
        return args <= 8 && results <= 1 ? args * 16 + results + 256 : 0;
    }

    /// <summary>
    /// Opens a method and leaves it open: the caller has to append the statements and the closing
    /// brace before calling this again.
    /// </summary>
    private string Body()
    {
        var id = $"C{_index}M{_next++}";
        _bodies.AppendLine();
        _bodies.AppendLine($"        private static int {id}(global::Scripting.LuaState state, global::System.IntPtr L)");
        _bodies.AppendLine("        {");
        return id;
    }

    private string Form(IMethodSymbol m, bool isInstance)
    {
        // Out parameters take no script argument, so leaving them out here keeps the type, null
        // and name arrays aligned with each other and with min.
        var script = m.Parameters.Where(static p => p.RefKind != RefKind.Out).ToList();
        var min = 0;
        for (var i = 0; i < script.Count; i++)
            if (!script[i].IsOptional) min = i + 1;
        var types = string.Join(", ", script.Select(static p => $"typeof({ScriptTypes.Name(p.Type)})"));
        var accept = string.Join(", ", script.Select(static p => ScriptTypes.AcceptsNull(p) ? "true" : "false"));
        var names = string.Join(", ", script.Select(static p => Literal(p.Name)));
        var id = Body();
        WriteCall(m, isInstance);
        return $"new {G}.GeneratedOverload({id}, new global::System.Type[] {{ {types} }}, new bool[] {{ {accept} }}, new string[] {{ {names} }}, {min})";
    }

    private void WriteCall(IMethodSymbol m, bool isInstance)
    {
        var b = _bodies;
        var optional = m.Parameters.Any(static p => p.IsOptional);
        // Taken before anything is pushed, so top is the number of values the script passed, the
        // object included.
        if (optional) b.AppendLine($"            var top = {ScriptTypes.Api}.lua_gettop(L);");
        var luaIndex = isInstance ? 2 : 1;
        var indices = new int[m.Parameters.Length];
        // For an instance method int F(int a, out int b, ref int c), a gets slot 2, b gets 0 and c
        // gets 3, slot 1 being the object. The 0 is a filler: out parameters are not read.
        for (var i = 0; i < m.Parameters.Length; i++) indices[i] = m.Parameters[i].RefKind == RefKind.Out ? 0 : luaIndex++;
        // by-reference arguments are read first, then the object, then the rest in order (the compiled path's order)
        for (var i = 0; i < m.Parameters.Length; i++)
        {
            var p = m.Parameters[i];
            if (p.RefKind == RefKind.None) continue;
            b.AppendLine(p.RefKind == RefKind.Out
                ? $"            {ScriptTypes.Name(p.Type)} a{i} = default;"
                : $"            {ScriptTypes.Name(p.Type)} a{i} = {Argument(p, indices[i])};");
        }
        if (isInstance) b.AppendLine($"            var self = {Self(m.ContainingType)};");
        for (var i = 0; i < m.Parameters.Length; i++)
        {
            var p = m.Parameters[i];
            if (p.RefKind == RefKind.None) b.AppendLine($"            {ScriptTypes.Name(p.Type)} a{i} = {Argument(p, indices[i])};");
        }
        var args = string.Join(", ", m.Parameters.Select((p, i) => p.RefKind switch
        {
            RefKind.Ref => "ref a" + i,
            RefKind.Out => "out a" + i,
            RefKind.None => "a" + i,
            _ => "in a" + i,
        }));
        var count = 0;
        if (m.MethodKind == MethodKind.Constructor)
        {
            b.AppendLine($"            {ScriptTypes.Pushers}.Dynamic(state, L, new {ScriptTypes.Name(m.ContainingType)}({args}));");
            count++;
        }
        else
        {
            var target = isInstance ? "self" : ScriptTypes.Name(m.ContainingType);
            var call = $"{target}.{Id(m.Name)}({args})";
            if (m.ReturnsVoid) b.AppendLine($"            {call};");
            else
            {
                b.AppendLine($"            var r = {call};");
                b.AppendLine("            " + ScriptTypes.Push(m.ReturnType, "r"));
                count++;
            }
        }
        // By-reference values follow the return value in declaration order, so int F(int a, out
        // int b, ref int c) pushes r, a1 and a2 and returns 3. Lua takes that many values from the
        // top of the stack, so each push must be counted.
        for (var i = 0; i < m.Parameters.Length; i++)
        {
            if (m.Parameters[i].RefKind == RefKind.None) continue;
            b.AppendLine("            " + ScriptTypes.Push(m.Parameters[i].Type, "a" + i));
            count++;
        }
        b.AppendLine($"            return {count};");
        b.AppendLine("        }");
    }

    /// <summary>
    /// Takes the declaring type, which may be a base of the class being written. Setters assign
    /// directly to a member of this call, so for a struct the reader has to return a reference for
    /// that code to compile.
    /// </summary>
    private static string Self(INamedTypeSymbol declaring) => declaring.IsValueType
        ? $"{ScriptTypes.Readers}.Self<{ScriptTypes.Name(declaring)}>(state, L, 1)"
        : $"global::Scripting.Binding.GeneratedEntries.Self<{ScriptTypes.Name(declaring)}>(state, L)";

    private static string Argument(IParameterSymbol p, int idx)
    {
        var read = ScriptTypes.Read(p.Type, ScriptTypes.AcceptsNull(p), idx.ToString(CultureInfo.InvariantCulture));
        // A missing trailing argument leaves top below its slot and takes the default; an explicit
        // nil is counted by lua_gettop, so it goes to the reader instead.
        return p.IsOptional ? $"top >= {idx} ? {read} : {DefaultOf(p)}" : read;
    }

    private static string DefaultOf(IParameterSymbol p)
    {
        var n = ScriptTypes.Name(p.Type);
        // Covers parameters optional by attribute alone, null defaults, and structs declared with
        // = default, for which Roslyn reports null.
        if (!p.HasExplicitDefaultValue || p.ExplicitDefaultValue is null) return $"default({n})";
        var v = p.ExplicitDefaultValue;
        // The special values must come before the general float and double cases, because text
        // such as NaN is not a C# literal.
        var literal = v switch
        {
            double d when double.IsNaN(d) => "double.NaN",
            double d when double.IsPositiveInfinity(d) => "double.PositiveInfinity",
            double d when double.IsNegativeInfinity(d) => "double.NegativeInfinity",
            float f when float.IsNaN(f) => "float.NaN",
            float f when float.IsPositiveInfinity(f) => "float.PositiveInfinity",
            float f when float.IsNegativeInfinity(f) => "float.NegativeInfinity",
            float f => f.ToString("R", CultureInfo.InvariantCulture) + "f",
            double d => d.ToString("R", CultureInfo.InvariantCulture) + "d",
            decimal m => m.ToString(CultureInfo.InvariantCulture) + "m",
            _ => SymbolDisplay.FormatPrimitive(v, quoteStrings: true, useHexadecimalNumbers: false),
        };
        // The cast turns an enum's underlying constant back into the enum, and the inner
        // parentheses keep (Mode)(-1) from parsing as a subtraction.
        return $"({n})({literal})";
    }

    private string Accessors(BoundClass c, List<ISymbol> members, bool setter, bool isStatic)
    {
        if (members.Count == 0) return "null";
        var items = new List<string>();
        foreach (var m in members)
        {
            var type = m is IPropertySymbol p ? p.Type : ((IFieldSymbol)m).Type;
            var declaring = m.ContainingType;
            var owner = isStatic ? ScriptTypes.Name(declaring) : Self(declaring);
            var id = Body();
            if (setter)
            {
                var accept = m is IPropertySymbol ps ? ScriptTypes.AcceptsNull(type, ps.NullableAnnotation, ps)
                    : ScriptTypes.AcceptsNull(type, ((IFieldSymbol)m).NullableAnnotation, m);
                // The value is in slot 1 for a static member and in slot 2, after the object, for
                // an instance one.
                _bodies.AppendLine($"            {owner}.{Id(m.Name)} = {ScriptTypes.ReadStored(type, accept, isStatic ? "1" : "2")};");
                _bodies.AppendLine("            return 0;");
            }
            else
            {
                _bodies.AppendLine("            " + ScriptTypes.Push(type, $"{owner}.{Id(m.Name)}"));
                _bodies.AppendLine("            return 1;");
            }
            _bodies.AppendLine("        }");
            // The key is the property symbol, as EntryWriter.Describe records it; fields, setters,
            // statics and inherited properties get no entry argument.
            var entry = !setter && !isStatic && m is IPropertySymbol && SymbolEqualityComparer.Default.Equals(declaring, c.Type) &&
                        _entries.TryGetValue(m, out var e)
                ? ", " + EntryPointer(e)
                : "";
            items.Add($"new {G}.GeneratedMember({Literal(m.Name)}, {id}{entry})");
        }
        return $"new {G}.GeneratedMember[]\n            {{\n                {string.Join(",\n                ", items)},\n            }}";
    }
}

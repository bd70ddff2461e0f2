/*
 * Gathers from a Roslyn type symbol the members that scripts may reach, sorted into lists. Collect
 * is the way in: it settles the name and the nearest marked base, then either lists an enum's
 * constants and stops, or runs Fill. Fill walks the type and its bases for methods, calls
 * AddAccessors once for instance members and once for static ones, and ends with the constructors.
 * A member must be public, not hidden, and made of types that can cross to scripts and that the
 * compiled assembly can access.
 */
using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Scripting.Generators;

/// <summary>
/// One class's script face, collected from its symbol as the binder's reflection collects it: public
/// instance and static methods by name (inherited ones included, overridden ones once; a method hidden with
/// <c>new</c> stays beside its hider, as reflection lists both), fields, then properties not already named,
/// constructors, or an enum's values.
/// </summary>
internal sealed class BoundClass
{
    private const string HiddenAttribute = "Scripting.LuaHiddenAttribute";
    private const string BindAttribute = "Scripting.LuaBindAttribute";

    private BoundClass(INamedTypeSymbol type, string? ns, string name)
    {
        Type = type;
        Namespace = ns;
        Name = name;
    }

    public INamedTypeSymbol Type { get; }
    public string? Namespace { get; }
    public string Name { get; }
    /// <summary>
    /// The nearest base that carries the bind attribute, with unmarked ones between skipped; null
    /// if none does. It doesn't shorten the member walk, which still covers its members too.
    /// </summary>
    public INamedTypeSymbol? MarkedBase { get; private set; }
    public bool IsEnum => Type.TypeKind == TypeKind.Enum;
    public bool IsStaticClass => Type.IsStatic;
    public List<KeyValuePair<string, List<IMethodSymbol>>> Methods { get; } = new();
    public List<KeyValuePair<string, List<IMethodSymbol>>> Statics { get; } = new();
    public List<ISymbol> Getters { get; } = new();
    public List<ISymbol> Setters { get; } = new();
    public List<ISymbol> StaticGetters { get; } = new();
    public List<ISymbol> StaticSetters { get; } = new();

    /// <summary>The public constructors, or null when the class has no "New".</summary>
    public List<IMethodSymbol>? Constructors { get; private set; }

    public List<KeyValuePair<string, object?>> EnumValues { get; } = new();

    public static bool IsMarked(INamedTypeSymbol t) => t.GetAttributes().Any(static a => a.AttributeClass?.ToDisplayString() == BindAttribute);

    public static BoundClass Collect(INamedTypeSymbol type, string? ns, Compilation compilation)
    {
        var bind = type.GetAttributes().FirstOrDefault(static a => a.AttributeClass?.ToDisplayString() == BindAttribute);
        // The attribute's named argument Name wins; without it the type's own name is used.
        var name = bind?.NamedArguments.FirstOrDefault(static a => a.Key == "Name").Value.Value as string ?? type.Name;
        var c = new BoundClass(type, ns, name);
        for (var b = type.BaseType; b is not null && b.SpecialType != SpecialType.System_Object; b = b.BaseType)
            if (IsMarked(b))
            {
                c.MarkedBase = b;
                break;
            }
        // Enums return before Fill, so their method and accessor lists stay empty and Constructors
        // stays null.
        if (c.IsEnum)
        {
            foreach (var f in type.GetMembers().OfType<IFieldSymbol>())
                if (f.IsConst) c.EnumValues.Add(new KeyValuePair<string, object?>(f.Name, f.ConstantValue));
            return c;
        }
        c.Fill(compilation);
        return c;
    }

    /// <summary>
    /// Yields the most derived type first and leaves out System.Object. Fill and AddAccessors rely
    /// on that order to meet an override before the method it overrides.
    /// </summary>
    private IEnumerable<INamedTypeSymbol> Chain()
    {
        for (var t = Type; t is not null && t.SpecialType != SpecialType.System_Object; t = t.BaseType) yield return t;
    }

    private static bool Public(ISymbol s) => s.DeclaredAccessibility == Accessibility.Public;

    /// <summary>Marked hidden, on the member or on what it overrides (the attribute is inherited).</summary>
    public static bool Hidden(ISymbol s)
    {
        for (var m = s; m is not null; m = m switch { IMethodSymbol x => x.OverriddenMethod, IPropertySymbol p => p.OverriddenProperty, _ => null })
            if (m.GetAttributes().Any(static a => a.AttributeClass?.ToDisplayString() == HiddenAttribute)) return true;
        return false;
    }

    /// <summary>
    /// Compares original definitions, so a method of a constructed generic base still matches its
    /// generic declaration.
    /// </summary>
    private static bool Overrides(IMethodSymbol derived, IMethodSymbol m)
    {
        for (var o = derived.OverriddenMethod; o is not null; o = o.OverriddenMethod)
            if (SymbolEqualityComparer.Default.Equals(o.OriginalDefinition, m.OriginalDefinition)) return true;
        return false;
    }

    private void Fill(Compilation compilation)
    {
        bool Reachable(ISymbol s) => compilation.IsSymbolAccessibleWithin(s, compilation.Assembly);
        bool Bindable(IMethodSymbol m) => !Hidden(m) && ScriptTypes.CanBind(m) && Reachable(m) &&
                                          m.Parameters.All(p => Reachable(p.Type)) && (m.ReturnsVoid || Reachable(m.ReturnType));

        if (!IsStaticClass)
        {
            var declared = new List<IMethodSymbol>();
            foreach (var t in Chain())
                foreach (var m in t.GetMembers().OfType<IMethodSymbol>())
                {
                    if (m.IsStatic || m.MethodKind != MethodKind.Ordinary || !Public(m)) continue;
                    if (declared.Any(d => Overrides(d, m))) continue;
                    // Recorded before the Bindable test on purpose: an override marked hidden adds
                    // nothing to Methods, yet still keeps the base version from being listed in
                    // its place.
                    declared.Add(m);
                    if (Bindable(m)) Group(Methods, m);
                }
            AddAccessors(Getters, Setters, isStatic: false, Reachable);
        }
        foreach (var t in Chain())
            foreach (var m in t.GetMembers().OfType<IMethodSymbol>())
                if (m.IsStatic && m.MethodKind == MethodKind.Ordinary && Public(m) && Bindable(m)) Group(Statics, m);
        AddAccessors(StaticGetters, StaticSetters, isStatic: true, Reachable);

        if (!Type.IsAbstract && Type.TypeKind != TypeKind.Interface)
        {
            var ctors = Type.InstanceConstructors
                .Where(m => Public(m) && !(Type.IsValueType && m.IsImplicitlyDeclared) && Bindable(m)).ToList();
            // A struct's implicit parameterless constructor is filtered out above, but a struct
            // still gets a list, perhaps an empty one. A class with no bindable public constructor
            // keeps null.
            if (ctors.Count > 0 || Type.IsValueType) Constructors = ctors;
        }
    }

    /// <summary>
    /// Overloads share one entry per name. The linear search over a list keeps names in the order
    /// they were first met.
    /// </summary>
    private static void Group(List<KeyValuePair<string, List<IMethodSymbol>>> into, IMethodSymbol m)
    {
        foreach (var g in into)
            if (g.Key == m.Name)
            {
                g.Value.Add(m);
                return;
            }
        into.Add(new KeyValuePair<string, List<IMethodSymbol>>(m.Name, new List<IMethodSymbol> { m }));
    }

    private void AddAccessors(List<ISymbol> getters, List<ISymbol> setters, bool isStatic, System.Func<ISymbol, bool> reachable)
    {
        foreach (var t in Chain())
            foreach (var f in t.GetMembers().OfType<IFieldSymbol>())
            {
                if (f.IsStatic != isStatic || !Public(f) || f.IsImplicitlyDeclared || Hidden(f) || !ScriptTypes.CanCross(f.Type) || !reachable(f.Type)) continue;
                getters.Add(f);
                // Constants, readonly fields and instance fields of a struct can be read but not
                // set.
                if (!f.IsConst && !f.IsReadOnly && !(Type.IsValueType && !isStatic)) setters.Add(f);
            }
        var seen = new HashSet<string>();
        foreach (var t in Chain())
            foreach (var p in t.GetMembers().OfType<IPropertySymbol>())
            {
                if (p.IsStatic != isStatic || p.IsIndexer) continue;
                // A name is claimed by the first property with a public accessor, before the
                // hidden and type tests. So a hidden property in a derived class also keeps out a
                // base property of that name, while a wholly non-public one claims nothing.
                if (!(p.GetMethod is { } g0 && Public(g0) || p.SetMethod is { } s0 && Public(s0)) || !seen.Add(p.Name)) continue;
                if (Hidden(p) || !ScriptTypes.CanCross(p.Type) || !reachable(p.Type)) continue;
                // Fields were added first, so a field wins over a property of the same name, for
                // the setter as well.
                if (getters.Any(g => g.Name == p.Name)) continue;
                if (p.GetMethod is { } get && Public(get)) getters.Add(p);
                // Init-only properties get no setter, since they can't be assigned after
                // construction. A property whose getter isn't public can still be listed here
                // alone.
                if (p.SetMethod is { IsInitOnly: false } set && Public(set) && !(Type.IsValueType && !isStatic)) setters.Add(p);
            }
    }
}

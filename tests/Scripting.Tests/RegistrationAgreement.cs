using System.Reflection;
using Scripting.Binding;

namespace Scripting.Tests;

/// <summary>
/// What separates a class's generated registration from the face reflection gives it: the tables' members in
/// order, each member's shape and named parameters, the forms of every overloaded member (parameter types,
/// which take nil, argument counts), the names, the namespace, the marked base and an enum's values. Empty
/// when the two agree. Order counts only between members of one name.
/// </summary>
public static class RegistrationAgreement
{
    public static List<string> Differences(Type type, string? ns = null)
    {
        var found = new List<string>();
        var generated = ClassBinding.Generated(type, ns);
        if (generated is null) return [$"{type}: no generated registration"];
        var reflected = ClassBinding.Reflect(type, ns);
        void Check(bool same, string what)
        {
            if (!same) found.Add($"{reflected.FullName}: {what}");
        }
        Check(generated.FullName == reflected.FullName, $"named {generated.FullName}");
        Check(generated.EnumNames.SequenceEqual(reflected.EnumNames) && generated.EnumValues.SequenceEqual(reflected.EnumValues), "enum values");
        Compare(generated.Methods, reflected.Methods, "methods", Check);
        Compare(generated.Getters, reflected.Getters, "getters", Check);
        Compare(generated.Setters, reflected.Setters, "setters", Check);
        Compare(generated.Statics, reflected.Statics, "statics", Check);
        Compare(generated.StaticGetters, reflected.StaticGetters, "static getters", Check);
        Compare(generated.StaticSetters, reflected.StaticSetters, "static setters", Check);
        var marked = GeneratedClasses.Find(type)!().MarkedBase;
        Type? reflectedBase = null;
        for (var b = type.BaseType; b is not null && b != typeof(object) && reflectedBase is null; b = b.BaseType)
            if (b.GetCustomAttribute<LuaBindAttribute>() is not null) reflectedBase = b;
        Check(marked == reflectedBase, $"marked base {marked} against {reflectedBase}");
        return found;
    }

    private static void Compare(List<(string Name, int Id)> generated, List<(string Name, int Id)> reflected, string table, Action<bool, string> check)
    {
        var g = generated.Select(m => m.Name).ToList();
        var r = reflected.Select(m => m.Name).ToList();
        // the order shows only where a name comes twice (the later one wins in the script's table)
        var same = g.Distinct().Count() == g.Count ? g.Order().SequenceEqual(r.Order()) : g.SequenceEqual(r);
        check(same, $"{table} [{string.Join(", ", g.Except(r))}] generated only, [{string.Join(", ", r.Except(g))}] reflected only" +
                                  (g.Count == r.Count && g.Order().SequenceEqual(r.Order()) ? " (order)" : ""));
        foreach (var (name, id) in generated)
        {
            var other = reflected.FirstOrDefault(m => m.Name == name);
            if (other.Name is null) continue;
            var a = MemberRegistry.Get(id);
            var b = MemberRegistry.Get(other.Id);
            check(a.Shape == b.Shape, $"{table} {name}: shape {a.Shape} against {b.Shape}");
            check(a.ParameterNames.SequenceEqual(b.ParameterNames), $"{table} {name}: parameter names");
            check(a.ParameterTypes.SequenceEqual(b.ParameterTypes.Select(t => t.IsByRef ? t.GetElementType()! : t)), $"{table} {name}: parameter types");
            if (b.Call.Target is OverloadSet rs)
            {
                var forms = (a.Call.Target as OverloadSet)?.Forms.Select(Describe).ToList() ?? [];
                var expected = rs.Forms.Select(Describe).ToList();
                check(forms.SequenceEqual(expected), $"{table} {name}: forms [{string.Join(" | ", forms)}] against [{string.Join(" | ", expected)}]");
            }
        }
    }

    private static string Describe((Type[] Parameters, bool[] AcceptNull, int Min, int Max) f) =>
        $"{f.Min}-{f.Max}: " + string.Join(", ", f.Parameters.Select((t, i) => t.Name + (f.AcceptNull[i] ? "?" : "")));
}

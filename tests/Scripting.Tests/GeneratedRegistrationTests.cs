/*
 * Compares the generated class registrations with what reflection finds in the fixtures assembly.
 * Marked collects the types carrying LuaBind and feeds both the per-type theory and the check of
 * the whole table, so a newly marked fixture is covered without editing the tests. The last test
 * takes the other route, binding a type that has no registration.
 */
using System.Reflection;
using Scripting.Binding;
using Scripting.Tests.Fixtures;

namespace Scripting.Tests;

/// <summary>The registrations the build-time generator writes, against what reflection makes of the same classes.</summary>
public sealed class GeneratedRegistrationTests : ScriptTest
{
    private static IEnumerable<Type> Marked() => typeof(MathUtils).Assembly.GetTypes().Where(t => t.GetCustomAttribute<LuaBindAttribute>() is not null);

    public static TheoryData<Type> MarkedTypes() => new(Marked());

    /// <summary>
    /// Passes when the list of differences is empty; otherwise the joined list becomes the failure
    /// message.
    /// </summary>
    [Theory]
    [MemberData(nameof(MarkedTypes))]
    public void A_generated_registration_gives_the_scripts_what_reflection_gives(Type type) =>
        Assert.True(RegistrationAgreement.Differences(type) is [], string.Join("\n", RegistrationAgreement.Differences(type)));

    [Fact]
    public void Binding_the_assembly_takes_every_marked_type_from_its_generated_table()
    {
        var table = GeneratedClasses.Of(typeof(MathUtils).Assembly);
        Assert.NotNull(table);
        // Both sides are sorted by name because only the set of types has to agree, not its order.
        Assert.Equal(Marked().OrderBy(t => t.FullName), table.Marked.OrderBy(t => t.FullName));
        Assert.All(table.Marked, t => Assert.True(Lua.IsBound(t)));
    }

    [Fact]
    public void A_type_no_registration_was_written_for_is_bound_by_reflection()
    {
        // Establishes the precondition: Opaque carries no LuaBind, so the explicit Bind that
        // follows cannot draw on a generated registration.
        Assert.Null(GeneratedClasses.Find(typeof(Opaque)));
        Lua.Bind(typeof(Opaque), "XvGame");
        Lua.SetGlobal("o", new Opaque());
        Assert.Equal(7.0, Eval("return o.Value"));
        Assert.Equal(9.0, Eval("o.Value = 9 return o.Value"));
        Assert.Contains("XvGame.Opaque", Fails("o.Missing = 1").Message);
    }
}

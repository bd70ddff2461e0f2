using System.Reflection;
using Scripting;
using Scripting.Binding;
using Scripting.Loop;
using Scripting.Tests;

namespace GameHost.Tests.LuaBridge;

/// <summary>
/// Every class the game's scripts reach is registered at build time, and its registration gives the scripts
/// what reflecting over the class gives: the marked classes, the listed engine classes, the routine host.
/// </summary>
public sealed class GeneratedRegistrationTests
{
    private static readonly Assembly Host = typeof(LuaManager).Assembly;

    public static TheoryData<Type, string?> BoundTypes()
    {
        var data = new TheoryData<Type, string?>();
        foreach (var t in Host.GetTypes().Where(t => t.GetCustomAttribute<LuaBindAttribute>() is not null)) data.Add(t, null);
        foreach (var a in Host.GetCustomAttributes<LuaBindTypeAttribute>()) data.Add(a.Type, a.Namespace);
        data.Add(typeof(ScriptRoutineHost), "Scripting");
        return data;
    }

    [Theory]
    [MemberData(nameof(BoundTypes))]
    public void A_generated_registration_gives_the_scripts_what_reflection_gives(Type type, string? ns) =>
        Assert.True(RegistrationAgreement.Differences(type, ns) is [], string.Join("\n", RegistrationAgreement.Differences(type, ns)));

    [Fact]
    public void The_host_assembly_lists_every_marked_type_in_its_generated_table()
    {
        var table = GeneratedClasses.Of(Host);
        Assert.NotNull(table);
        Assert.Equal(Host.GetTypes().Where(t => t.GetCustomAttribute<LuaBindAttribute>() is not null).OrderBy(t => t.FullName),
            table.Marked.OrderBy(t => t.FullName));
        Assert.Equal(Host.GetCustomAttributes<LuaBindTypeAttribute>().Select(a => a.Type), table.Listed);
    }
}

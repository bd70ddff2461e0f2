using System.Reflection;
using GameHost.Framework.Seams;
using Scripting;
using Scripting.Binding;
using Scripting.Loop;
using Scripting.Tests;

namespace GameHost.Tests.LuaBridge;

/// <summary>
/// Every class the game's scripts reach is registered at build time, and its registration gives the scripts
/// what reflecting over the class gives: the marked classes and the listed engine classes of every host
/// layer, and the routine host.
/// </summary>
public sealed class GeneratedRegistrationTests
{
    private static IReadOnlyList<Assembly> Layers()
    {
        HostLayers.Install();
        return HostModules.All;
    }

    private static IEnumerable<Type> Marked(Assembly a) => a.GetTypes().Where(t => t.GetCustomAttribute<LuaBindAttribute>() is not null);

    public static TheoryData<Type, string?> BoundTypes()
    {
        var data = new TheoryData<Type, string?>();
        foreach (var layer in Layers())
        {
            foreach (var t in Marked(layer)) data.Add(t, null);
            foreach (var a in layer.GetCustomAttributes<LuaBindTypeAttribute>()) data.Add(a.Type, a.Namespace);
        }
        data.Add(typeof(ScriptRoutineHost), "Scripting");
        return data;
    }

    [Theory]
    [MemberData(nameof(BoundTypes))]
    public void A_generated_registration_gives_the_scripts_what_reflection_gives(Type type, string? ns) =>
        Assert.True(RegistrationAgreement.Differences(type, ns) is [], string.Join("\n", RegistrationAgreement.Differences(type, ns)));

    [Fact]
    public void Every_host_layer_lists_its_marked_types_in_its_generated_table()
    {
        Assert.True(Layers().Count >= 2);
        foreach (var layer in Layers())
        {
            var table = GeneratedClasses.Of(layer);
            Assert.NotNull(table);
            Assert.Equal(Marked(layer).OrderBy(t => t.FullName), table.Marked.OrderBy(t => t.FullName));
            Assert.Equal(layer.GetCustomAttributes<LuaBindTypeAttribute>().Select(a => a.Type), table.Listed);
        }
    }
}

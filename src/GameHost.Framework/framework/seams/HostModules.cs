using System.Reflection;
using Engine.Scene;

namespace GameHost.Framework.Seams;

/// <summary>
/// The host's assemblies, lowest layer first: the framework's, then each layer above that announced itself
/// at start-up. Phases, the components templates name and the classes the scripts see are gathered from all
/// of them, so the framework finds the layers above without naming them.
/// </summary>
public static class HostModules
{
    private static readonly object Gate = new();
    private static Assembly[] _all = [typeof(HostModules).Assembly];

    static HostModules() => LetTemplatesName(typeof(HostModules).Assembly);

    public static IReadOnlyList<Assembly> All => Volatile.Read(ref _all);

    /// <summary>Adds a layer's assembly once (a second call changes nothing) and lets templates name its components.</summary>
    public static void Register(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (Gate)
        {
            if (Array.IndexOf(_all, assembly) >= 0) return;
            _all = [.. _all, assembly];
        }
        LetTemplatesName(assembly);
    }

    /// <summary>Templates name a layer's components as the registry names any (full or simple name) and by <see cref="HostClassNames"/>.</summary>
    private static void LetTemplatesName(Assembly assembly)
    {
        ComponentTypeRegistry.RegisterAssembly(assembly);
        foreach (var type in assembly.GetTypes())
        {
            // the registry holds a class under its own full name when it holds it at all
            if (type.FullName is not { } clr || ComponentTypeRegistry.Find(clr) != type) continue;
            var known = HostClassNames.FullName(type);
            if (known != clr) ComponentTypeRegistry.Register(type, known);
        }
    }
}

using System.Reflection;
using Engine.Scene;

/// <summary>
/// The host's assemblies, lowest layer first: the framework's, then each layer above that announced itself
/// at start-up. Phases, the components templates name and the classes the scripts see are gathered from all
/// of them, so the framework finds the layers above without naming them.
/// </summary>
public static class HostModules
{
    private static readonly object Gate = new();
    private static Assembly[] _all = [typeof(HostModules).Assembly];

    static HostModules() => ComponentTypeRegistry.RegisterAssembly(typeof(HostModules).Assembly);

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
        ComponentTypeRegistry.RegisterAssembly(assembly);
    }
}

using System.Collections.Concurrent;
using System.ComponentModel;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Scripting.Binding;

/// <summary>
/// The class registrations the build-time generator wrote, by assembly: the marked types, the listed ones
/// (<see cref="LuaBindTypeAttribute"/>) with their namespaces, and for each type the method that builds its
/// registration (run on first use, once per process). An assembly registers itself when its module loads.
/// </summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public static class GeneratedClasses
{
    internal sealed record AssemblyTable(Type[] Marked, Type[] Listed, string[] ListedNamespaces);

    private static readonly ConcurrentDictionary<Assembly, AssemblyTable> Assemblies = new();
    private static readonly ConcurrentDictionary<Type, Func<GeneratedClass>> Factories = new();

    public static void Register(Assembly assembly, Type[] marked, Func<GeneratedClass>[] markedFactories, Type[] listed,
        string[] listedNamespaces, Func<GeneratedClass>[] listedFactories)
    {
        for (var i = 0; i < marked.Length; i++) Factories.TryAdd(marked[i], markedFactories[i]);
        for (var i = 0; i < listed.Length; i++) Factories.TryAdd(listed[i], listedFactories[i]);
        Assemblies[assembly] = new AssemblyTable(marked, listed, listedNamespaces);
    }

    /// <summary>The assembly's generated table, or null when it was built without the generator.</summary>
    internal static AssemblyTable? Of(Assembly assembly)
    {
        RuntimeHelpers.RunModuleConstructor(assembly.ManifestModule.ModuleHandle);
        return Assemblies.TryGetValue(assembly, out var table) ? table : null;
    }

    /// <summary>A type's generated registration builder, or null (the binder then reflects over the type).</summary>
    internal static Func<GeneratedClass>? Find(Type type)
    {
        if (Factories.TryGetValue(type, out var f)) return f;
        RuntimeHelpers.RunModuleConstructor(type.Module.ModuleHandle);
        return Factories.TryGetValue(type, out f) ? f : null;
    }
}

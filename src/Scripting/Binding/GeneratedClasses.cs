using System.Collections.Concurrent;
using System.ComponentModel;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Scripting.Binding;

/// <summary>
/// The class registrations the build-time generator wrote, by assembly: the marked types, the listed ones
/// (<see cref="LuaBindTypeAttribute"/>) with their namespaces, each type's head (script name, marked
/// namespace, marked base: what a state needs to install the class before its members exist), and for each
/// type the method that builds its registration (run on the class's first use from a script, once per
/// process). An assembly registers itself when its module loads.
/// </summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public static class GeneratedClasses
{
    internal sealed record AssemblyTable(Type[] Marked, Type[] Listed, string[] ListedNamespaces);

    /// <summary>A type's head: its script name, the namespace its mark gives (null when listed only), its nearest marked base.</summary>
    internal sealed record Head(string Name, string? Namespace, Type? MarkedBase);

    private static readonly ConcurrentDictionary<Assembly, AssemblyTable> Assemblies = new();
    private static readonly ConcurrentDictionary<Type, Func<GeneratedClass>> Factories = new();
    private static readonly ConcurrentDictionary<Type, Head> Heads = new();

    public static void Register(Assembly assembly, Type[] marked, string[] markedNames, string?[] markedNamespaces, Type?[] markedBases,
        Func<GeneratedClass>[] markedFactories, Type[] listed, string[] listedNamespaces, string[] listedNames, Type?[] listedBases,
        Func<GeneratedClass>[] listedFactories)
    {
        for (var i = 0; i < marked.Length; i++)
        {
            Factories.TryAdd(marked[i], markedFactories[i]);
            Heads.TryAdd(marked[i], new Head(markedNames[i], markedNamespaces[i], markedBases[i]));
        }
        for (var i = 0; i < listed.Length; i++)
        {
            Factories.TryAdd(listed[i], listedFactories[i]);
            Heads.TryAdd(listed[i], new Head(listedNames[i], null, listedBases[i]));
        }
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

    /// <summary>A type's generated head, or null when no registration was generated for it.</summary>
    internal static Head? HeadOf(Type type)
    {
        if (Heads.TryGetValue(type, out var h)) return h;
        RuntimeHelpers.RunModuleConstructor(type.Module.ModuleHandle);
        return Heads.TryGetValue(type, out h) ? h : null;
    }
}

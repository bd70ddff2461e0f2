using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Scene;

/// <summary>
/// Component types known by name, for data that names components (template objects). A type registers under
/// its full name and, unless another type already holds it, under its simple name.
/// </summary>
public static class ComponentTypeRegistry
{
    private static readonly ConcurrentDictionary<string, Type> ByName = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<Assembly, bool> Assemblies = new();

    static ComponentTypeRegistry() => RegisterAssembly(typeof(Component).Assembly);

    public static void Register<T>() where T : Component, new() => Register(typeof(T));

    public static void Register(Type type, string? name = null)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.ContainsGenericParameters)
            throw new ArgumentException($"'{type.FullName}' is not a concrete component type", nameof(type));
        if (name is not null)
        {
            ByName[name] = type;
            return;
        }
        ByName[type.FullName ?? type.Name] = type;
        ByName.TryAdd(type.Name, type);
    }

    /// <summary>Registers every concrete component type of the assembly with a parameterless constructor.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        if (!Assemblies.TryAdd(assembly, true)) return;
        Type[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types.Where(static t => t is not null).ToArray()!;
        }
        foreach (var type in types)
        {
            if (type.IsAbstract || type.ContainsGenericParameters || !typeof(Component).IsAssignableFrom(type)) continue;
            if (type.GetConstructor(Type.EmptyTypes) is null) continue;
            Register(type);
        }
    }

    /// <summary>
    /// Works out now which frame callbacks each registered type overrides (reflection, once per type), so that
    /// the first instance of a type does not pay for it where it is added; safe from any thread.
    /// </summary>
    public static void PrepareCallbacks()
    {
        foreach (var type in ByName.Values.Distinct()) CallbackSets.Of(type);
    }

    public static Type? Find(string name) => ByName.TryGetValue(name, out var type) ? type : null;
}

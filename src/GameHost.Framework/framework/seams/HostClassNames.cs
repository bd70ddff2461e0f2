using System.Reflection;
using Scripting;

namespace GameHost.Framework.Seams;

/// <summary>
/// The full names the host's classes are known by outside the code: in the scripts' lookups by class name, in
/// log lines and in template data. A class of a host layer is known by its binding's namespace (none when it is
/// not bound) and its name, with "+" before a nested class's name; the C# namespaces of the host layers order
/// the code and reach nothing else. Any other class keeps its own full name.
/// </summary>
public static class HostClassNames
{
    public static string FullName(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var clr = type.FullName ?? type.Name;
        if (!IsHost(type)) return clr;
        var outer = type;
        while (outer.DeclaringType is { } d) outer = d;
        var nested = string.IsNullOrEmpty(outer.Namespace) ? clr : clr[(outer.Namespace.Length + 1)..];
        var ns = outer.GetCustomAttribute<LuaBindAttribute>(false)?.Namespace;
        return string.IsNullOrEmpty(ns) ? nested : ns + "." + nested;
    }

    /// <summary>The class of a host layer known by that full name, or null; layers in <see cref="HostModules"/> order.</summary>
    public static Type? Find(string fullName)
    {
        ArgumentNullException.ThrowIfNull(fullName);
        // Only classes of that simple name can carry the full name, so the bindings of no others are read.
        var simple = fullName[(fullName.LastIndexOfAny(['.', '+']) + 1)..];
        foreach (var module in HostModules.All)
            foreach (var type in TypesOf(module))
                if (type.Name == simple && FullName(type) == fullName) return type;
        return null;
    }

    public static bool IsHost(Type type) => HostModules.All.Contains(type.Assembly);

    private static Type[] TypesOf(Assembly module)
    {
        try
        {
            return module.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.Where(static t => t is not null).ToArray()!;
        }
    }
}

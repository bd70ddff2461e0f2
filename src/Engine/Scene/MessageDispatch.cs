using System.Collections.Concurrent;
using System.Reflection;
using Engine.Logging;

namespace Engine.Scene;

/// <summary>Finds and calls a component method by name for <see cref="SceneObject.SendMessage"/>.</summary>
internal static class MessageDispatch
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Cache = new();

    public static bool TryInvoke(Component component, string methodName, string? argument)
    {
        var method = Cache.GetOrAdd((component.GetType(), methodName), static key => Find(key.Item1, key.Item2));
        if (method is null) return false;
        try
        {
            method.Invoke(component, method.GetParameters().Length == 1 ? new object?[] { argument } : null);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            ConsoleLog.Exception(e.InnerException, $"message {methodName} to '{component.Name}'");
        }
        return true;
    }

    private static MethodInfo? Find(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0 || (ps.Length == 1 && ps[0].ParameterType == typeof(string))) return m;
            }
        }
        return null;
    }
}

using System.Collections.Concurrent;
using System.Reflection;
using Engine.Logging;

namespace Engine.Scene;

/// <summary>Finds and calls a component method by name for <see cref="SceneObject.SendMessage(string, string?)"/>.</summary>
internal static class MessageDispatch
{
    private static readonly ConcurrentDictionary<(Type, string, Type), MethodInfo?> Cache = new();

    /// <summary>
    /// Calls the component's method of that name: one taking a parameter the argument fits (a text, a number,
    /// a vector, any value), else one taking none. False when it has neither.
    /// </summary>
    public static bool TryInvoke(Component component, string methodName, object? argument, Type argumentType)
    {
        var method = Cache.GetOrAdd((component.GetType(), methodName, argumentType), static key => Find(key.Item1, key.Item2, key.Item3));
        if (method is null) return false;
        try
        {
            method.Invoke(component, method.GetParameters().Length == 1 ? new[] { Fit(argument, method.GetParameters()[0].ParameterType) } : null);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            ConsoleLog.Exception(e.InnerException, $"message {methodName} to '{component.Name}'");
        }
        return true;
    }

    /// <summary>
    /// A lookup like a first message's, on a cache of its own: the cache's code over its keys (made at run time,
    /// not ahead of time) and the lookup's reflection, so that the first message sent to a scene object does
    /// not pay for them. Nothing is called and nothing is kept.
    /// </summary>
    internal static void WarmUp()
    {
        var cache = new ConcurrentDictionary<(Type, string, Type), MethodInfo?>();
        _ = cache.GetOrAdd((typeof(Rendering.Camera), nameof(Component.ToString), typeof(string)), static key => Find(key.Item1, key.Item2, key.Item3));
        _ = cache.TryGetValue((typeof(Rendering.Camera), nameof(Component.ToString), typeof(string)), out _);
        _ = Fit(1, typeof(float));
    }

    // A number arrives as whatever numeric parameter the receiver declares.
    private static object? Fit(object? argument, Type parameter) =>
        argument is IConvertible && parameter != argument.GetType() && IsNumber(parameter) && IsNumber(argument.GetType())
            ? Convert.ChangeType(argument, parameter, System.Globalization.CultureInfo.InvariantCulture)
            : argument;

    private static MethodInfo? Find(Type type, string name, Type argumentType)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        MethodInfo? withoutArgument = null;
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            // Only the methods of that name: a walk of all of them would make every method's reflection data.
            foreach (var member in t.GetMember(name, MemberTypes.Method, flags | BindingFlags.DeclaredOnly))
            {
                var m = (MethodInfo)member;
                var ps = m.GetParameters();
                if (ps.Length == 0) withoutArgument ??= m;
                else if (ps.Length == 1 && Accepts(ps[0].ParameterType, argumentType)) return m;
            }
        }
        return withoutArgument;
    }

    private static bool Accepts(Type parameter, Type argument) =>
        parameter.IsAssignableFrom(argument) || (IsNumber(parameter) && IsNumber(argument))
        || (argument == typeof(void) && !parameter.IsValueType);

    private static bool IsNumber(Type t) => t == typeof(float) || t == typeof(double) || t == typeof(int) || t == typeof(long);
}

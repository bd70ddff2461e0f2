/*
 * Reflects over a component type to find which frame callbacks it overrides, and caches the answer
 * per type as bit flags. Component.Attach stores the flags on each instance;
 * ComponentTypeRegistry.PrepareCallbacks can fill the cache beforehand.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Scene;

/// <summary>Which of the frame callbacks a component type overrides; worked out once per type.</summary>
[Flags]
internal enum CallbackSet
{
    None = 0,
    Frame = 1,
    AfterFrame = 2,
    FixedStep = 4,
    DevGui = 8,
    FirstFrame = 16,
    Focus = 32,
    Pause = 64,
    Quit = 128,
    WillRender = 256,
}

internal static class CallbackSets
{
    private static readonly ConcurrentDictionary<Type, CallbackSet> Cache = new();

    /// <summary>
    /// Threads racing on a new type may each run Compute, harmlessly: the result depends only on
    /// the type.
    /// </summary>
    public static CallbackSet Of(Type type) => Cache.GetOrAdd(type, Compute);

    private static CallbackSet Compute(Type type)
    {
        var set = CallbackSet.None;
        // Names must match Component's methods, or the flag silently stays unset. Overriding
        // OnFrame and OnDevGui gives 1 | 8 = 9.
        if (Overrides(type, "OnFrame")) set |= CallbackSet.Frame;
        if (Overrides(type, "OnAfterFrame")) set |= CallbackSet.AfterFrame;
        if (Overrides(type, "OnFixedStep")) set |= CallbackSet.FixedStep;
        if (Overrides(type, "OnDevGui")) set |= CallbackSet.DevGui;
        if (Overrides(type, "OnFirstFrame")) set |= CallbackSet.FirstFrame;
        if (Overrides(type, "OnApplicationFocus")) set |= CallbackSet.Focus;
        if (Overrides(type, "OnApplicationPause")) set |= CallbackSet.Pause;
        if (Overrides(type, "OnApplicationQuit")) set |= CallbackSet.Quit;
        if (Overrides(type, "OnWillRenderObject")) set |= CallbackSet.WillRender;
        return set;
    }

    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        // An override's base definition belongs to Component, even when an intermediate class
        // overrides; an inherited or hiding method is its own base definition.
        return method is not null && method.GetBaseDefinition().DeclaringType != method.DeclaringType;
    }
}

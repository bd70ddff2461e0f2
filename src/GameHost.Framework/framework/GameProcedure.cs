using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using GameHost.Framework.Logging;
using GameHost.Framework.Seams;

namespace GameHost.Framework;

/// <summary>
/// Registry of one instance per phase class and switcher of the running phase. There is no queue and no
/// transition table: whoever decides the next phase calls <see cref="ChangeTo"/>.
/// </summary>
[Scripting.LuaBind]
public static class GameProcedure
{
    [Scripting.LuaHidden]
    public const string GName = "GameProcedure";

    // The registry and the running phase belong to the launch.
    [SuppressMessage("ApiDesign", "RS0030", Justification = "Entry point: the phase registry behind static calls the scripts make.")]
    private static Phases S => Engine.LaunchServices.Current.Get<Phases>();

    /// <summary>The running phase, or null before the first switch and after <see cref="Release"/>.</summary>
    [Scripting.LuaHidden]
    public static GameProcedureNode? CurrentRunning => S.currentRunning;

    /// <summary>Forgets the running phase without exiting it and empties the registry.</summary>
    public static void Release()
    {
        S.currentRunning = null;
        S.proceduresMap.Clear();
    }

    /// <summary>Registers one new instance of every concrete phase class of the host's layers.</summary>
    public static void CollectAllProcedures()
    {
        foreach (var module in HostModules.All) CollectFrom(module);
    }

    /// <summary>
    /// Registers every concrete phase class of the module, in its class order, each created by its class
    /// name (with its namespace: the host's phases have one); a class that cannot be created is registered
    /// without an instance.
    /// </summary>
    internal static void CollectFrom(Assembly module)
    {
        Logger.SetLogModuleBlackList(GName);
        foreach (var type in module.GetTypes())
        {
            if (type.IsAbstract || type == typeof(GameProcedureNode) || !typeof(GameProcedureNode).IsAssignableFrom(type)) continue;
            S.proceduresMap[type] = Create(module, type);
            Logger.Log(GName, string.Format("注册了流程：{0}。", type.Name));
        }
    }

    private static GameProcedureNode? Create(Assembly module, Type type)
    {
        try
        {
            var byName = module.GetType(type.FullName!);
            return byName is null ? null : Activator.CreateInstance(byName) as GameProcedureNode;
        }
        catch (Exception e) when (e is MissingMethodException or TargetInvocationException or MemberAccessException or ArgumentException)
        {
            Logger.LogError(GName, $"phase {type.Name} cannot be created: {e.GetBaseException().Message}");
            return null;
        }
    }

    public static GameProcedureNode? GetProcedure(Type procedureType) =>
        S.proceduresMap.TryGetValue(procedureType, out var node) ? node : null;

    public static T? GetProcedure<T>() where T : GameProcedureNode => GetProcedure(typeof(T)) as T;

    public static void ChangeTo<T>(object[] paramList) where T : GameProcedureNode => ChangeTo(typeof(T), paramList);

    /// <summary>
    /// Exits the running phase and enters the registered instance of the class with the arguments. The next
    /// phase is recorded as running before its <see cref="GameProcedureNode.OnEnter"/>, so a switch made
    /// from inside it exits the phase that is still entering.
    /// </summary>
    public static void ChangeTo(Type procedureType, object[] paramList)
    {
        ArgumentNullException.ThrowIfNull(procedureType);
        var running = S.currentRunning;
        if (running is not null && running.GetType() == procedureType)
            Logger.Assert(false, GName, string.Format("流程:{0} 正在运行，不可以切换到自己", procedureType.Name));
        if (running is not null)
        {
            // Cleared first: should the lookup below fail, the exited phase must not be exited a second time.
            S.currentRunning = null;
            running.OnExit();
        }
        if (!S.proceduresMap.TryGetValue(procedureType, out var next))
            throw new KeyNotFoundException($"phase {procedureType.Name} is not registered");
        if (next is null)
            throw new InvalidOperationException($"phase {procedureType.Name} is registered without an instance");
        S.currentRunning = next;
        next.OnEnter(paramList ?? []);
    }

    private sealed class Phases
    {
        public readonly Dictionary<Type, GameProcedureNode?> proceduresMap = new();
        public GameProcedureNode? currentRunning;
    }
}

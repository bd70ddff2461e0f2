using System.Diagnostics.CodeAnalysis;
using Engine;
using Engine.Scene;
using GameHost.Framework.Logging;
using GameHost.Framework.Seams;

namespace GameHost.Framework;

/// <summary>
/// Base of process-wide scene components: the instance found in the loaded scenes, else one added on first
/// use to the root object (through <see cref="Game.AddComponent{T}"/>, so the root's dispose destroys it)
/// or, without a root, to an object named "DontDestroyOnLoad". After the quit notice none is handed out.
/// The instance and the quit notice belong to the running launch (<see cref="LaunchServices"/>), so a new
/// launch starts without either.
/// </summary>
public abstract class Component_Singleton<T> : Component where T : Component_Singleton<T>, new()
{
    [SuppressMessage("ApiDesign", "RS0030", Justification = "Entry point: the static Instance look-up of a scene singleton: no owner to ask.")]
    private static Slot Current => LaunchServices.Current.Get<Slot>();

    public static bool m_ApplicationIsQuitting => Current.IsQuitting;

    /// <summary>May an instance be added automatically.</summary>
    protected virtual bool IsAutoCreateNew => true;

    [SuppressMessage("ApiDesign", "RS0030", Justification = "Entry point: the static Instance look-up of a scene singleton: no owner to ask.")]
    public static T? Instance
    {
        get
        {
            // The class's name comes from its binding: it is made for the lines that print it alone, not on every call.
            var slot = Current;
            if (slot.IsQuitting)
            {
                Logger.LogWarning("[Singleton] Instance:" + ClassName + " already destroyed on application quit. Won't create again - returning null.");
                return null;
            }
            if (slot.Instance is { IsAlive: true } alive) return alive;
            lock (slot)
            {
                if (slot.Instance is { IsAlive: true } kept) return kept;
                slot.Instance = null;
                var found = EngineRuntime.Current.Scenes.FindAll<T>().Where(static c => c.IsAlive).ToList();
                if (found.Count > 0)
                {
                    if (found.Count > 1)
                        Logger.LogError("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopenning the scene might fix it.");
                    slot.Instance = found[0];
                    Logger.Log("[Singleton] Using instance already created:" + ClassName);
                    return slot.Instance;
                }
                var created = AddToHost();
                slot.Instance = created;
                if (created.IsAutoCreateNew)
                {
                    Logger.Log("[Singleton]Add singleton:" + ClassName + " in DontDestroyOnLoad.");
                }
                else
                {
                    DestroyImmediate(created);
                    slot.Instance = null;
                    Logger.LogError("[Singleton]" + ClassName + " instance is not derived from singleton or Auto add singleton is forbidden, return null.");
                }
                return slot.Instance;
            }
        }
    }

    private static string ClassName => HostClassNames.FullName(typeof(T));

    /// <summary>The live instance of this launch, without creating one.</summary>
    public static T? Existing => Current.Instance is { IsAlive: true } alive ? (T)alive : null;

    [SuppressMessage("ApiDesign", "RS0030", Justification = "Entry point: the static Instance look-up of a scene singleton: no owner to ask.")]
    private static T AddToHost()
    {
        var game = Game.Instance;
        if (game is { IsAlive: true }) return game.AddComponent<T>();
        var holder = EngineRuntime.Current.Scenes.Find("DontDestroyOnLoad") ?? new SceneObject("DontDestroyOnLoad");
        return holder.AddComponent<T>();
    }

    /// <summary>The destruction hook.</summary>
    protected override void OnDestroyed()
    {
        var slot = Current;
        if (ReferenceEquals(slot.Instance, this)) slot.Instance = null;
    }

    /// <summary>The quit hook: no instance of this type is handed out again, and its carrier goes.</summary>
    protected override void OnApplicationQuit()
    {
        var slot = Current;
        slot.IsQuitting = true;
        slot.Instance = null;
        if (IsAlive) SceneObject.Destroy(SceneObject);
    }

    /// <summary>This type's instance and quit notice in the running launch.</summary>
    private sealed class Slot
    {
        public T? Instance;
        public bool IsQuitting;
    }
}

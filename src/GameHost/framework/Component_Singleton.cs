using Engine;
using Engine.Scene;

/// <summary>
/// Base of process-wide scene components: the instance found in the loaded scenes, else one added on first
/// use to the root object (through <see cref="Game.AddComponent{T}"/>, so the root's dispose destroys it)
/// or, without a root, to an object named "DontDestroyOnLoad". After the quit notice none is handed out.
/// </summary>
public abstract class Component_Singleton<T> : Component where T : Component_Singleton<T>, new()
{
    private static readonly object temp = new();
    private static T? m_instance;

    public static bool m_ApplicationIsQuitting { get; private set; }

    /// <summary>May an instance be added automatically.</summary>
    protected virtual bool IsAutoCreateNew => true;

    public static T? Instance
    {
        get
        {
            var name = typeof(T).FullName;
            if (m_ApplicationIsQuitting)
            {
                Logger.LogWarning("[Singleton] Instance:" + name + " already destroyed on application quit. Won't create again - returning null.");
                return null;
            }
            if (m_instance is { IsAlive: true }) return m_instance;
            lock (temp)
            {
                if (m_instance is { IsAlive: true }) return m_instance;
                m_instance = null;
                var found = EngineRuntime.Current.Scenes.FindAll<T>().Where(static c => c.IsAlive).ToList();
                if (found.Count > 0)
                {
                    if (found.Count > 1)
                        Logger.LogError("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopenning the scene might fix it.");
                    m_instance = found[0];
                    Logger.Log("[Singleton] Using instance already created:" + name);
                    return m_instance;
                }
                var created = AddToHost();
                m_instance = created;
                if (created.IsAutoCreateNew)
                {
                    Logger.Log("[Singleton]Add singleton:" + name + " in DontDestroyOnLoad.");
                }
                else
                {
                    DestroyImmediate(created);
                    m_instance = null;
                    Logger.LogError("[Singleton]" + name + " instance is not derived from singleton or Auto add singleton is forbidden, return null.");
                }
                return m_instance;
            }
        }
    }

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
        if (ReferenceEquals(m_instance, this)) m_instance = null;
    }

    /// <summary>The quit hook: no instance of this type is handed out again, and its carrier goes.</summary>
    protected override void OnApplicationQuit()
    {
        m_ApplicationIsQuitting = true;
        m_instance = null;
        if (IsAlive) SceneObject.Destroy(SceneObject);
    }

    /// <summary>Forgets the instance and the quit notice, as in a new process.</summary>
    internal static void ResetForTests()
    {
        lock (temp)
        {
            m_instance = null;
            m_ApplicationIsQuitting = false;
        }
    }
}

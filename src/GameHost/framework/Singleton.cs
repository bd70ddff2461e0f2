/// <summary>
/// Base of plain process-wide objects created on first use. Creation runs under a per-type lock with a
/// second test inside it, so concurrent first calls create one instance.
/// </summary>
public class Singleton<T> where T : class, new()
{
    private static readonly object sysLock = new();
    private static volatile T? instance;

    public static T Instance()
    {
        var current = instance;
        if (current is not null) return current;
        lock (sysLock)
        {
            // A failing constructor leaves the slot empty; its error reaches the caller.
            instance ??= new T();
            return instance;
        }
    }

    /// <summary>Forgets the instance, as a new process would have none.</summary>
    internal static void ResetForTests()
    {
        lock (sysLock) instance = null;
    }
}

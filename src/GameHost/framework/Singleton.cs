using System.Reflection;
using System.Runtime.ExceptionServices;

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
            if (instance is null)
            {
                try
                {
                    instance = new T();
                }
                catch (TargetInvocationException e) when (e.InnerException is not null)
                {
                    // The constructor's own error reaches the caller; the slot stays empty for the next try.
                    ExceptionDispatchInfo.Throw(e.InnerException);
                }
            }
            return instance;
        }
    }

    /// <summary>Forgets the instance, as a new process would have none.</summary>
    internal static void ResetForTests()
    {
        lock (sysLock) instance = null;
    }
}

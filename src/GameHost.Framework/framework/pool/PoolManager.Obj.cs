namespace GameHost.Framework.Pool;

public partial class PoolManager
{
    /// <summary>The queue of reusable plain objects of one class.</summary>
    public sealed class Obj
    {
        public Type type = typeof(object);

        public Queue<object> objs = new();
    }
}

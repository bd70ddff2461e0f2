namespace GameHost.Framework.Pool;

/// <summary>A stack of reusable objects: <see cref="Get"/> takes the last one recycled, or null.</summary>
public sealed class ObjectPool<T> where T : class
{
    private readonly Stack<T> _items = new();

    public int Count => _items.Count;

    public T? Get() => _items.Count > 0 ? _items.Pop() : null;

    public void Recycle(T item) => _items.Push(item);
}

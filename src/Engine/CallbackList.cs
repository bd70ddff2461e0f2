using Engine.Scene;

namespace Engine;

/// <summary>
/// Components registered for one callback, in registration order. Changes made while the list is being
/// walked take effect after the walk, so no callback is skipped or called twice within one pass.
/// </summary>
internal sealed class CallbackList
{
    private readonly List<Component?> _items = new();
    private readonly Dictionary<Component, int> _index = new(ReferenceEqualityComparer.Instance);
    private int _holes;
    private int _walking;

    public int Count => _index.Count;

    /// <summary>Slots in use, holes included.</summary>
    internal int SlotCount => _items.Count;

    public void Add(Component component)
    {
        if (_index.ContainsKey(component)) return;
        _index[component] = _items.Count;
        _items.Add(component);
    }

    public void Remove(Component component)
    {
        if (!_index.Remove(component, out var i)) return;
        _items[i] = null;
        _holes++;
        // Lists walked only on rare notices (focus, pause, quit) would otherwise grow with every enable cycle.
        if (_walking == 0) CompactIfSparse();
    }

    /// <summary>Calls the action for each component present when the walk started.</summary>
    public void ForEach<TState>(TState state, Action<Component, TState> action)
    {
        var count = _items.Count;
        _walking++;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var c = _items[i];
                if (c is not null) action(c, state);
            }
        }
        finally
        {
            _walking--;
        }
        // Never under an outer walk of the same list: its indices would shift under it.
        if (_walking == 0) CompactIfSparse();
    }

    private void CompactIfSparse()
    {
        if (_holes > 64 && _holes > _items.Count / 4) Compact();
    }

    private void Compact()
    {
        var w = 0;
        for (var r = 0; r < _items.Count; r++)
        {
            var c = _items[r];
            if (c is null) continue;
            _items[w] = c;
            _index[c] = w;
            w++;
        }
        _items.RemoveRange(w, _items.Count - w);
        _holes = 0;
    }
}

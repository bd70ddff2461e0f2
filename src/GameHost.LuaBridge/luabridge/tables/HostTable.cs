using System.Collections;

namespace GameHost.LuaBridge.Tables;

/// <summary>
/// A table built by host code in the shape the scripts use: an array part (1-based) and named keys.
/// Values are null (nil), bool, numbers, strings, <see cref="HostTable"/> or <see cref="ScriptTable"/>.
/// Collection initialisers fill the array part (<c>new HostTable { 1, 2, 3 }</c>) or keys (<c>["id"] = 5</c>).
/// </summary>
public sealed class HostTable : IEnumerable
{
    private readonly List<object?> _array = new();
    private readonly Dictionary<object, object?> _hash = new();

    public object? this[string key]
    {
        get => _hash.GetValueOrDefault(key);
        set => Set(key, value);
    }

    public object? this[int index]
    {
        get => index >= 1 && index <= _array.Count ? _array[index - 1] : _hash.GetValueOrDefault((double)index);
        set => SetIndex(index, value);
    }

    public int Length => _array.Count;

    internal int PairCount => _array.Count + _hash.Count;

    public void Add(object? value) => _array.Add(value);

    /// <summary>A read view for the battle's readers.</summary>
    public ScriptTable AsScriptTable() => new(HostTableAccess.Instance, this, 0);

    public static implicit operator ScriptTable(HostTable table) => table.AsScriptTable();

    private void Set(string key, object? value)
    {
        if (value is null) _hash.Remove(key);
        else _hash[key] = value;
    }

    private void SetIndex(int index, object? value)
    {
        if (index == _array.Count + 1 && value is not null)
        {
            _array.Add(value);
            // Keys past the border may now join the array part.
            while (_hash.Remove((double)(_array.Count + 1), out var next)) _array.Add(next);
            return;
        }
        if (index >= 1 && index <= _array.Count)
        {
            if (value is not null) _array[index - 1] = value;
            else
            {
                // Cutting the array part keeps the elements behind the hole as plain keys.
                for (var i = _array.Count; i > index; i--) _hash[(double)i] = _array[i - 1];
                _array.RemoveRange(index - 1, _array.Count - index + 1);
            }
            return;
        }
        if (value is null) _hash.Remove((double)index);
        else _hash[(double)index] = value;
    }

    internal (object Key, object? Value) PairAt(int position) =>
        position < _array.Count ? ((double)(position + 1), _array[position]) : PairInHash(position - _array.Count);

    private (object Key, object? Value) PairInHash(int position)
    {
        foreach (var pair in _hash)
        {
            if (position-- == 0) return (pair.Key, pair.Value);
        }
        throw new ArgumentOutOfRangeException(nameof(position));
    }

    IEnumerator IEnumerable.GetEnumerator() => _array.GetEnumerator();
}

using System.Collections;

namespace Engine.Scene;

/// <summary>
/// The ordered children of a scene object, or the roots of a scene: a ring buffer, so that taking objects
/// off either end, as pools do thousands of times a frame, costs no shifting of the rest. A search runs from
/// both ends at once, so an object near either end is found at once.
/// </summary>
internal sealed class SiblingList : IReadOnlyList<SceneObject>
{
    private SceneObject[] _items = new SceneObject[4];
    private int _head;
    private int _count;

    public int Count => _count;

    public SceneObject this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
            return _items[Slot(index)];
        }
    }

    private int Slot(int index)
    {
        var slot = _head + index;
        return slot >= _items.Length ? slot - _items.Length : slot;
    }

    public void Add(SceneObject item)
    {
        if (_count == _items.Length) Grow();
        _items[Slot(_count)] = item;
        _count++;
    }

    public void Insert(int index, SceneObject item)
    {
        if ((uint)index > (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        if (_count == _items.Length) Grow();
        if (index < _count - index)
        {
            // Move the front part one slot back.
            _head = _head == 0 ? _items.Length - 1 : _head - 1;
            for (var i = 0; i < index; i++) _items[Slot(i)] = _items[Slot(i + 1)];
        }
        else
        {
            for (var i = _count; i > index; i--) _items[Slot(i)] = _items[Slot(i - 1)];
        }
        _items[Slot(index)] = item;
        _count++;
    }

    public void RemoveAt(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        if (index < _count - 1 - index)
        {
            for (var i = index; i > 0; i--) _items[Slot(i)] = _items[Slot(i - 1)];
            _items[_head] = null!;
            _head = _head + 1 == _items.Length ? 0 : _head + 1;
        }
        else
        {
            for (var i = index; i < _count - 1; i++) _items[Slot(i)] = _items[Slot(i + 1)];
            _items[Slot(_count - 1)] = null!;
        }
        _count--;
    }

    public bool Remove(SceneObject item)
    {
        var index = IndexOf(item);
        if (index < 0) return false;
        RemoveAt(index);
        return true;
    }

    public int IndexOf(SceneObject item)
    {
        for (int front = 0, back = _count - 1; front <= back; front++, back--)
        {
            if (ReferenceEquals(_items[Slot(front)], item)) return front;
            if (ReferenceEquals(_items[Slot(back)], item)) return back;
        }
        return -1;
    }

    public bool Contains(SceneObject item) => IndexOf(item) >= 0;

    public SceneObject[] ToArray()
    {
        var array = new SceneObject[_count];
        CopyTo(array);
        return array;
    }

    /// <summary>Copies the items in order to the start of <paramref name="array"/>, which must hold them all.</summary>
    public void CopyTo(SceneObject[] array)
    {
        for (var i = 0; i < _count; i++) array[i] = _items[Slot(i)];
    }

    private void Grow()
    {
        var bigger = new SceneObject[_items.Length * 2];
        for (var i = 0; i < _count; i++) bigger[i] = _items[Slot(i)];
        _items = bigger;
        _head = 0;
    }

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<SceneObject> IEnumerable<SceneObject>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<SceneObject>
    {
        private readonly SiblingList _list;
        private int _index;

        internal Enumerator(SiblingList list)
        {
            _list = list;
            _index = -1;
        }

        public readonly SceneObject Current => _list._items[_list.Slot(_index)];

        readonly object IEnumerator.Current => Current;

        public bool MoveNext() => ++_index < _list._count;

        public void Reset() => _index = -1;

        public readonly void Dispose()
        {
        }
    }
}
